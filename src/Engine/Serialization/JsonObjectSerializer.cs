using System.Buffers;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Bounceline.Engine.Serialization;

/// <summary>
/// Writes and reads a record's fields by name as compact JSON. Stored are public fields, public
/// properties with a public getter and setter, and non-public members marked
/// <see cref="StoredAttribute"/>, in declaration order (base class first) under their names or the
/// name the attribute gives. Absent texts and lists are written as "" and []. Members missing from
/// the input keep the values the record's parameterless constructor gave them; unknown members
/// are skipped. Records implementing <see cref="ISerializationCallbackReceiver"/> get their hooks
/// called. No call throws: failures come back as a <see cref="JsonResult{T}"/> with an error text.
/// </summary>
/// <remarks>
/// Members may be texts, flags, numbers, enums (by number), nullable values, records, one-dimensional
/// arrays and <see cref="List{T}"/> of these; other types give an error result.
/// </remarks>
public static class JsonObjectSerializer
{
    /// <summary>What a record type must keep for the serializer when the build is trimmed.</summary>
    public const DynamicallyAccessedMemberTypes RecordMembers =
        DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields
        | DynamicallyAccessedMemberTypes.PublicProperties | DynamicallyAccessedMemberTypes.NonPublicProperties
        | DynamicallyAccessedMemberTypes.PublicParameterlessConstructor | DynamicallyAccessedMemberTypes.NonPublicConstructors;

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        // texts embedded in texts stay readable ("\"" rather than "\u0022"); nothing here goes into HTML
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Indented = false,
        MaxDepth = StoredCodec.MaxDepth,
    };

    private static readonly JsonReaderOptions ReaderOptions = new() { MaxDepth = StoredCodec.MaxDepth };

    // a text that is not valid UTF-16 (a lone surrogate) is refused rather than changed
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    [ThreadStatic]
    private static WriteBuffer? t_buffer;

    public static JsonResult<string> ToJson(object? value)
    {
        if (value is null)
            return JsonResult<string>.Fail("Nothing to write: the value is null.");
        // a hook that writes JSON itself takes a buffer of its own
        var buffer = t_buffer ?? new WriteBuffer();
        t_buffer = null;
        try
        {
            var writer = buffer.Start();
            StoredCodec.For(value.GetType()).Write(writer, value);
            writer.Flush();
            return JsonResult<string>.Ok(Encoding.UTF8.GetString(buffer.Bytes.WrittenSpan));
        }
        catch (Exception e) when (IsSerializerFailure(e))
        {
            return JsonResult<string>.Fail($"{value.GetType().Name} cannot be written as JSON: {Message(e)}");
        }
        finally
        {
            // a large text once does not keep its buffer for the rest of the run
            t_buffer = buffer.Bytes.Capacity > 1 << 16 ? null : buffer;
        }
    }

    public static JsonResult<T> FromJson<[DynamicallyAccessedMembers(RecordMembers)] T>(string? json)
    {
        if (string.IsNullOrWhiteSpace(json))
            return JsonResult<T>.Fail($"No JSON text to read a {typeof(T).Name} from.");
        byte[]? bytes = null;
        try
        {
            bytes = ArrayPool<byte>.Shared.Rent(StrictUtf8.GetMaxByteCount(json.Length));
            var reader = new Utf8JsonReader(bytes.AsSpan(0, StrictUtf8.GetBytes(json, bytes)), ReaderOptions);
            reader.Read();
            var value = StoredCodec.For(typeof(T)).Read(ref reader);
            End(ref reader);
            return value is null
                ? JsonResult<T>.Fail($"The JSON text holds null, not a {typeof(T).Name}.")
                : JsonResult<T>.Ok((T)value);
        }
        catch (Exception e) when (IsSerializerFailure(e))
        {
            return JsonResult<T>.Fail($"The JSON text is not a valid {typeof(T).Name}: {Message(e)}");
        }
        finally
        {
            if (bytes is not null)
                ArrayPool<byte>.Shared.Return(bytes);
        }
    }

    /// <summary>
    /// Reads the members the JSON object holds into an existing record; the others keep their
    /// values. Either every member read is set, or, on an error, none is.
    /// </summary>
    public static JsonResult<bool> FromJsonOverwrite(string? json, object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var type = target.GetType();
        if (string.IsNullOrWhiteSpace(json))
            return JsonResult<bool>.Fail($"No JSON text to read a {type.Name} from.");
        byte[]? bytes = null;
        try
        {
            bytes = ArrayPool<byte>.Shared.Rent(StrictUtf8.GetMaxByteCount(json.Length));
            var reader = new Utf8JsonReader(bytes.AsSpan(0, StrictUtf8.GetBytes(json, bytes)), ReaderOptions);
            reader.Read();
            if (reader.TokenType != JsonTokenType.StartObject)
            {
                // the whole text must still be JSON for the answer to say what it holds
                var holds = StoredCodec.Described(reader.TokenType);
                reader.Skip();
                End(ref reader);
                return JsonResult<bool>.Fail($"The JSON text holds {holds}, not a {type.Name} object.");
            }
            // read to the end before anything is set: a fault anywhere leaves the record as it was
            var copy = reader;
            copy.Skip();
            End(ref copy);
            StoredCodec.Overwrite(ref reader, target);
            return JsonResult<bool>.Ok(true);
        }
        catch (Exception e) when (IsSerializerFailure(e))
        {
            return JsonResult<bool>.Fail($"The JSON text is not a valid {type.Name}: {Message(e)}");
        }
        finally
        {
            if (bytes is not null)
                ArrayPool<byte>.Shared.Return(bytes);
        }
    }

    // nothing but white space may follow the value
    private static void End(ref Utf8JsonReader reader)
    {
        if (reader.Read())
            throw new JsonException($"More follows the value at byte {reader.TokenStartIndex}.");
    }

    private static string Message(Exception e) => e is TargetInvocationException { InnerException: { } inner } ? inner.Message : e.Message;

    // bad input and types the serializer cannot handle; a hook that fails on odd data counts too
    private static bool IsSerializerFailure(Exception e) =>
        e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException
            or FormatException or OverflowException or InvalidCastException or TargetInvocationException
            or NullReferenceException or IndexOutOfRangeException or KeyNotFoundException;

    /// <summary>One thread's output buffer and writer, kept between calls so that a write allocates only its text.</summary>
    private sealed class WriteBuffer
    {
        private Utf8JsonWriter? _writer;

        public ArrayBufferWriter<byte> Bytes { get; } = new(1024);

        public Utf8JsonWriter Start()
        {
            Bytes.ResetWrittenCount();
            if (_writer is null)
                _writer = new Utf8JsonWriter(Bytes, WriterOptions);
            else
                _writer.Reset(Bytes);
            return _writer;
        }
    }
}
