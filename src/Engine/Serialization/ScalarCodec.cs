/*
 * Maps each supported scalar type to a pair of delegates, one writing the value and one reading
 * it. For picks the pair by type code and wraps it in a Scalar, whose Read turns a null from the
 * delegate into an error. Readers thus report a wrong token or an out-of-range number simply by
 * returning null.
 */
using System.Text.Json;

namespace Bounceline.Engine.Serialization;

/// <summary>Texts, flags and numbers. Numbers that are not finite are written by name ("NaN", "Infinity") and read back so.</summary>
internal abstract class ScalarCodec : StoredCodec
{
    /// <summary>
    /// Private, so only types nested in here can derive from it.
    /// </summary>
    private ScalarCodec(Type type)
        : base(type)
    {
    }

    /// <summary>
    /// Returns null for types that are not scalars. Enums are ruled out first because GetTypeCode
    /// reports their underlying type, so an int-based enum would otherwise pass as Int32. No value
    /// is narrowed to fit: 300 for a byte fails TryGetByte and becomes an error, as does a char
    /// text whose length is not 1.
    /// </summary>
    public static new ScalarCodec? For(Type type) => Type.GetTypeCode(type) switch
    {
        _ when type.IsEnum => null,
        TypeCode.String => new Scalar<string>(static (w, v) => w.WriteStringValue(v), static (ref r) => r.TokenType == JsonTokenType.String ? r.GetString() : null, nullable: true),
        TypeCode.Boolean => new Scalar<bool>(static (w, v) => w.WriteBooleanValue(v), static (ref r) => r.TokenType switch
        {
            JsonTokenType.True => true,
            JsonTokenType.False => false,
            _ => null,
        }),
        TypeCode.Char => new Scalar<char>(static (w, v) => w.WriteStringValue([v]), static (ref r) =>
            r.TokenType == JsonTokenType.String && r.GetString() is { Length: 1 } text ? text[0] : null),
        TypeCode.SByte => Number<sbyte>(static (w, v) => w.WriteNumberValue(v), static (ref r) => r.TryGetSByte(out var v) ? v : null),
        TypeCode.Byte => Number<byte>(static (w, v) => w.WriteNumberValue(v), static (ref r) => r.TryGetByte(out var v) ? v : null),
        TypeCode.Int16 => Number<short>(static (w, v) => w.WriteNumberValue(v), static (ref r) => r.TryGetInt16(out var v) ? v : null),
        TypeCode.UInt16 => Number<ushort>(static (w, v) => w.WriteNumberValue(v), static (ref r) => r.TryGetUInt16(out var v) ? v : null),
        TypeCode.Int32 => Number<int>(static (w, v) => w.WriteNumberValue(v), static (ref r) => r.TryGetInt32(out var v) ? v : null),
        TypeCode.UInt32 => Number<uint>(static (w, v) => w.WriteNumberValue(v), static (ref r) => r.TryGetUInt32(out var v) ? v : null),
        TypeCode.Int64 => Number<long>(static (w, v) => w.WriteNumberValue(v), static (ref r) => r.TryGetInt64(out var v) ? v : null),
        TypeCode.UInt64 => Number<ulong>(static (w, v) => w.WriteNumberValue(v), static (ref r) => r.TryGetUInt64(out var v) ? v : null),
        TypeCode.Decimal => Number<decimal>(static (w, v) => w.WriteNumberValue(v), static (ref r) => r.TryGetDecimal(out var v) ? v : null),
        TypeCode.Single => new Scalar<float>(static (w, v) => JsonNumbers.WriteFloating(w, v), static (ref r) =>
            r.TokenType == JsonTokenType.Number ? (r.TryGetSingle(out var v) ? v : null) : Named(ref r) is { } d ? (float)d : null),
        TypeCode.Double => new Scalar<double>(static (w, v) => JsonNumbers.WriteFloating(w, v), static (ref r) =>
            r.TokenType == JsonTokenType.Number ? (r.TryGetDouble(out var v) ? v : null) : Named(ref r)),
        _ => null,
    };

    /// <summary>
    /// The token is checked first because the reader's TryGet number methods throw on a token that
    /// is not a number, while a null here leads to the codec's own error.
    /// </summary>
    private static Scalar<T> Number<T>(Action<Utf8JsonWriter, T> write, ReadOf<T> read)
        where T : struct =>
        new(write, (ref r) => r.TokenType == JsonTokenType.Number ? read(ref r) : null);

    /// <summary>
    /// Accepts exactly the three names JsonNumbers writes; "nan" or a quoted "1.5" gives null and
    /// so an error.
    /// </summary>
    private static double? Named(ref Utf8JsonReader reader)
    {
        if (reader.TokenType != JsonTokenType.String)
            return null;
        if (reader.ValueTextEquals("NaN"))
            return double.NaN;
        if (reader.ValueTextEquals("Infinity"))
            return double.PositiveInfinity;
        if (reader.ValueTextEquals("-Infinity"))
            return double.NegativeInfinity;
        return null;
    }

    /// <summary>
    /// Returns a boxed value so that null can mean a misfit for value types as well.
    /// </summary>
    private delegate object? ReadOf<T>(ref Utf8JsonReader reader);

    private sealed class Scalar<T>(Action<Utf8JsonWriter, T> write, ReadOf<T> read, bool nullable = false) : ScalarCodec(typeof(T))
    {
        /// <summary>
        /// The cast unboxes, so the value must be exactly a T: a boxed int given to the long codec
        /// throws InvalidCastException.
        /// </summary>
        public override void Write(Utf8JsonWriter writer, object value) => write(writer, (T)value);

        // null where the value's token does not fit: a text's null is its absence, every other misfit an error
        public override object? Read(ref Utf8JsonReader reader)
        {
            // Only the string codec sets the flag. Without this test a null text would look like a
            // misfit, since its delegate returns null for every token but a string.
            if (nullable && reader.TokenType == JsonTokenType.Null)
                return null;
            return read(ref reader) ?? throw Unexpected(ref reader, Type);
        }
    }
}
