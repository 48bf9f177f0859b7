/*
 * Plugs collections with serialization hooks into System.Text.Json as plain objects. StoredMember
 * decides which types qualify and lists their members; the factory closes the generic converter
 * over each such type, and the converter keeps that list for all its calls. Member values go back
 * through JsonSerializer with the same options, so they use whatever converters those options
 * hold.
 */
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Bounceline.Engine.Serialization;

/// <summary>
/// Writes a collection that implements <see cref="ISerializationCallbackReceiver"/> as an object
/// of its stored members instead of as a JSON array or dictionary, calling its hooks around it.
/// </summary>
internal sealed class RecordCollectionConverterFactory : JsonConverterFactory
{
    public override bool CanConvert(Type typeToConvert) => StoredMember.IsRecordCollection(typeToConvert);

    public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options) =>
        (JsonConverter)Activator.CreateInstance(typeof(RecordCollectionConverter<>).MakeGenericType(typeToConvert))!;
}

internal sealed class RecordCollectionConverter<T> : JsonConverter<T>
    where T : class
{
    private readonly StoredMember[] _members = StoredMember.Of(typeof(T));
    private readonly ConstructorInfo? _constructor = typeof(T).GetConstructor(
        BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);

    /// <summary>
    /// The serializer deals with null itself, so Write gets a real collection and Read never sees a
    /// null token.
    /// </summary>
    public override bool HandleNull => false;

    public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options)
    {
        ((ISerializationCallbackReceiver)value).OnBeforeSerialize();
        writer.WriteStartObject();
        foreach (var member in _members)
        {
            writer.WritePropertyName(member.Name);
            JsonSerializer.Serialize(writer, member.GetForWrite(value), member.Type, options);
        }
        writer.WriteEndObject();
    }

    public override T? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
            throw new JsonException($"{typeof(T).Name} is stored as a JSON object, found {reader.TokenType}.");
        if (_constructor is null)
            throw new JsonException($"{typeof(T).Name} has no parameterless constructor.");
        // Starting from the constructor's values means members missing from the JSON keep their
        // defaults.
        var result = (T)_constructor.Invoke(null);
        // Each pass begins on a property name or the closing brace. Both branches below must
        // therefore leave the reader on the last token of the member's value.
        while (reader.Read())
        {
            if (reader.TokenType == JsonTokenType.EndObject)
            {
                ((ISerializationCallbackReceiver)result).OnAfterDeserialize();
                // The hook runs only once all members are set, and the reader stays on the closing
                // brace, where a converter has to leave it.
                return result;
            }
            var name = reader.GetString();
            reader.Read();
            // Names match exactly, including case. A repeated name is set again, in input order.
            var member = Array.Find(_members, m => m.Name == name);
            if (member is null)
                reader.Skip();
            else
                member.Set(result, JsonSerializer.Deserialize(ref reader, member.Type, options));
        }
        throw new JsonException("The JSON text ends inside an object.");
    }
}
