/*
 * Turns stored values into JSON and back by choosing one codec for each type and letting the
 * codecs call each other down through the value. For is the way in: it takes the codec from a
 * shared cache or has Create pick one. Nullable and enum codecs wrap another codec, sequence
 * codecs repeat their element's codec, and record codecs go through the members StoredMember
 * lists. A Read starts on its value's first token and must end on its last, or the loops that call
 * it lose their place. Overwrite fills an existing record instead of making a new one.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Bounceline.Engine.Serialization;

/// <summary>
/// Writes and reads the values of one type as JSON, walking the record layout of
/// <see cref="StoredMember"/> itself: no serializer metadata is built at run time, so the same code
/// runs under the JIT and ahead-of-time compiled.
/// </summary>
internal abstract class StoredCodec
{
    /// <summary>Objects and arrays nested deeper than this are refused, written or read (a record that holds itself).</summary>
    public const int MaxDepth = 64;

    /// <summary>
    /// Shared between threads: two that ask for a new type at once may each build a codec, but both
    /// are given the one that was stored.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, StoredCodec> Cache = new();

    protected StoredCodec(Type type)
    {
        Type = type;
    }

    public Type Type { get; }

    /// <summary>Writes a value that is not null.</summary>
    public abstract void Write(Utf8JsonWriter writer, object value);

    /// <summary>Reads the value at the reader's current token, leaving the reader on its last token.</summary>
    public abstract object? Read(ref Utf8JsonReader reader);

    public static StoredCodec For(Type type) => Cache.GetOrAdd(type, Create);

    /// <summary>
    /// The order of the tests matters. Nullable types, List types and collections with
    /// serialization hooks would all be caught by the refusal near the end, so they are picked out
    /// before it. A refused type leaves nothing in the cache, so asking for it again throws again.
    /// </summary>
    private static StoredCodec Create(Type type)
    {
        if (Nullable.GetUnderlyingType(type) is { } underlying)
            return new NullableCodec(type, For(underlying));
        if (type.IsEnum)
            return new EnumCodec(type, For(Enum.GetUnderlyingType(type)));
        if (ScalarCodec.For(type) is { } scalar)
            return scalar;
        if (type.IsArray)
        {
            if (type.GetArrayRank() != 1)
                throw new NotSupportedException($"{type.Name} is an array of more than one dimension.");
            return new ArrayCodec(type, type.GetElementType()!);
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            return new ListCodec(type, type.GetGenericArguments()[0]);
        if (StoredMember.IsRecordCollection(type))
            return new RecordCodec(type);
        // An abstract class gets past this test: it can be written through its declared members,
        // but reading an object into it fails in New.
        if (type == typeof(object) || type.IsInterface || type.IsPointer || type.IsByRef || typeof(Delegate).IsAssignableFrom(type)
            || typeof(IEnumerable).IsAssignableFrom(type) || type.Assembly == typeof(object).Assembly)
            throw new NotSupportedException($"{type.Name} is not a record the serializer stores.");
        return new RecordCodec(type);
    }

    protected static JsonException Unexpected(ref Utf8JsonReader reader, Type type) =>
        new($"{Described(reader.TokenType)} cannot be read as {type.Name} (at byte {reader.TokenStartIndex.ToString(CultureInfo.InvariantCulture)}).");

    public static string Described(JsonTokenType token) => token switch
    {
        JsonTokenType.StartObject => "Object",
        JsonTokenType.StartArray => "Array",
        _ => token.ToString(),
    };

    private sealed class NullableCodec(Type type, StoredCodec inner) : StoredCodec(type)
    {
        public override void Write(Utf8JsonWriter writer, object value) => inner.Write(writer, value);

        public override object? Read(ref Utf8JsonReader reader) =>
            reader.TokenType == JsonTokenType.Null ? null : inner.Read(ref reader);
    }

    private sealed class EnumCodec(Type type, StoredCodec number) : StoredCodec(type)
    {
        /// <summary>
        /// Chooses the conversion, since ToInt64 throws for a ulong value above 9223372036854775807
        /// and ToUInt64 throws for a negative one.
        /// </summary>
        private readonly bool _unsigned = Type.GetTypeCode(Enum.GetUnderlyingType(type)) is TypeCode.Byte or TypeCode.UInt16 or TypeCode.UInt32 or TypeCode.UInt64;

        // enums are stored by their number, as they always were
        public override void Write(Utf8JsonWriter writer, object value)
        {
            if (_unsigned)
                writer.WriteNumberValue(Convert.ToUInt64(value, CultureInfo.InvariantCulture));
            else
                writer.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
        }

        /// <summary>
        /// ToObject does not ask for a defined member: a stored 7 for an enum that ends at 3 comes
        /// back as the value 7.
        /// </summary>
        public override object? Read(ref Utf8JsonReader reader) => Enum.ToObject(Type, number.Read(ref reader)!);
    }

    /// <summary>An array or a list: its items as a JSON array; reading collects them into a list first.</summary>
    private abstract class SequenceCodec(Type type, Type element) : StoredCodec(type)
    {
        /// <summary>
        /// Looked up at the first item, not in the constructor, so an element type that cannot be
        /// stored is refused only once there is an item to write or read.
        /// </summary>
        private StoredCodec? _element;

        private StoredCodec Element => _element ??= For(element);

        public override void Write(Utf8JsonWriter writer, object value)
        {
            // The cast must stay as wide as IList: besides arrays and lists, a ListCodec is handed
            // the empty object array that StoredMember writes for an absent list.
            var items = (IList)value;
            writer.WriteStartArray();
            for (var i = 0; i < items.Count; i++)
                WriteItem(writer, Element, items[i]);
            writer.WriteEndArray();
        }

        public override object? Read(ref Utf8JsonReader reader)
        {
            if (reader.TokenType == JsonTokenType.Null)
                return null;
            if (reader.TokenType != JsonTokenType.StartArray)
                throw Unexpected(ref reader, Type);
            var items = NewList();
            // The element's Read consumes its own closing token, so only this array's end stops
            // the loop. In [[1],[2]] the inner codec stops on the first inner bracket, and the
            // next Read here lands on the start of [2].
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                items.Add(Element.Read(ref reader));
            return Finish(items);
        }

        protected abstract IList NewList();

        protected abstract object Finish(IList items);
    }

    private sealed class ArrayCodec(Type type, Type element) : SequenceCodec(type, element)
    {
        protected override IList NewList() => new List<object?>();

        protected override object Finish(IList items)
        {
            // The length is known only after the last item, hence the copy. Reading [1,null] as
            // int?[] gives length 2, the second item without a value.
            var array = Array.CreateInstanceFromArrayType(Type, items.Count);
            for (var i = 0; i < items.Count; i++)
                array.SetValue(items[i], i);
            return array;
        }
    }

    private sealed class ListCodec(Type type, Type element) : SequenceCodec(type, element)
    {
        // the List<T> of a kept record's member: its constructor is compiled for the record's own code
        [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "A List<T> a kept record declares and constructs itself.")]
        protected override IList NewList() => (IList)Activator.CreateInstance(Type)!;

        protected override object Finish(IList items) => items;
    }

    private static void WriteItem(Utf8JsonWriter writer, StoredCodec codec, object? item)
    {
        if (item is null)
            writer.WriteNullValue();
        else
            codec.Write(writer, item);
    }

    /// <summary>A record: its stored members as an object, with its hooks called around them.</summary>
    private sealed class RecordCodec : StoredCodec
    {
        private readonly StoredMember[] _members;
        private readonly Dictionary<string, StoredMember> _byName;
        private readonly bool _hooked;
        private readonly ConstructorInfo? _constructor;

        [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "The stored records' assemblies are kept whole for the trimmer, their constructors included.")]
        public RecordCodec(Type type)
            : base(type)
        {
            _members = StoredMember.Of(type);
            _byName = new Dictionary<string, StoredMember>(StringComparer.Ordinal);
            foreach (var member in _members)
                _byName[member.Name] = member;
            _hooked = typeof(ISerializationCallbackReceiver).IsAssignableFrom(type);
            if (!type.IsAbstract)
                _constructor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        }

        public StoredMember? Member(string name) => _byName.GetValueOrDefault(name);

        public override void Write(Utf8JsonWriter writer, object value)
        {
            // Runs before any member is fetched, so that what the hook puts into the members is
            // what gets written.
            if (_hooked)
                ((ISerializationCallbackReceiver)value).OnBeforeSerialize();
            writer.WriteStartObject();
            foreach (var member in _members)
            {
                writer.WritePropertyName(member.EncodedName);
                // The codec follows the member's declared type, so a derived record held in a
                // base-typed member is written with the base's members only. GetForWrite has
                // already turned a null string into "" and a null list into [], so null is left
                // for other kinds of member.
                WriteItem(writer, member.Codec, member.GetForWrite(value));
            }
            writer.WriteEndObject();
        }

        public override object? Read(ref Utf8JsonReader reader)
        {
            // A struct record has no null to return, so null falls through to the exception below.
            if (reader.TokenType == JsonTokenType.Null && !Type.IsValueType)
                return null;
            if (reader.TokenType != JsonTokenType.StartObject)
                throw Unexpected(ref reader, Type);
            // Held as object so that a struct stays in one box, which the members are set in and
            // which is returned. Members the JSON leaves out keep what New gave them.
            var record = New();
            while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
            {
                var member = _byName.GetValueOrDefault(reader.GetString()!);
                reader.Read();
                // Skip passes over a whole unknown value. In {"old":{"a":1},"b":2} with only b
                // stored, it stops at the end of the inner object, and the loop goes on to b.
                if (member is null)
                    reader.Skip();
                else
                    member.Set(record, member.Codec.Read(ref reader));
            }
            // Nested records have had their own hook called by now, as their Read returned before
            // they were set here.
            if (_hooked)
                ((ISerializationCallbackReceiver)record).OnAfterDeserialize();
            return record;
        }

        [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "The stored records' assemblies are kept whole for the trimmer, their constructors included.")]
        public object New()
        {
            if (_constructor is not null)
                return _constructor.Invoke(null);
            // A struct that declares no parameterless constructor starts with its fields zeroed.
            if (Type.IsValueType)
                return RuntimeHelpers.GetUninitializedObject(Type);
            throw new NotSupportedException($"{Type.Name} has no parameterless constructor to read it into.");
        }
    }

    /// <summary>Reads the members an object holds into an existing record: all of them, or on an error none.</summary>
    public static void Overwrite(ref Utf8JsonReader reader, object target)
    {
        // The target's run-time type decides the members, derived ones included. The reader must
        // already stand on the StartObject token, as the first Read below has to reach a member
        // name or the end.
        if (For(target.GetType()) is not RecordCodec record)
            throw new NotSupportedException($"{target.GetType().Name} is not a record the serializer stores.");
        // Values wait here until the whole object has been parsed: if the third of three cannot be
        // read, the exception leaves the first two unset.
        var read = new List<(StoredMember Member, object? Value)>();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            var member = record.Member(reader.GetString()!);
            reader.Read();
            if (member is null)
                reader.Skip();
            else
                read.Add((member, member.Codec.Read(ref reader)));
        }
        // Members missing from the JSON keep their present values, a nested record is replaced and
        // not merged, and for a repeated name the last value stays.
        foreach (var (member, value) in read)
            member.Set(target, value);
        (target as ISerializationCallbackReceiver)?.OnAfterDeserialize();
    }
}
