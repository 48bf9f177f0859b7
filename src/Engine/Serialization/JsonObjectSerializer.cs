using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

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
public static class JsonObjectSerializer
{
    private static readonly JsonSerializerOptions Options = CreateOptions();

    private static JsonSerializerOptions CreateOptions()
    {
        var options = new JsonSerializerOptions
        {
            WriteIndented = false,
            // texts embedded in texts stay readable ("\"" rather than "\u0022"); nothing here goes into HTML
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
            TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { ApplyRecordLayout } },
        };
        options.Converters.Add(new RecordCollectionConverterFactory());
        options.MakeReadOnly();
        return options;
    }

    public static JsonResult<string> ToJson(object? value)
    {
        if (value is null)
            return JsonResult<string>.Fail("Nothing to write: the value is null.");
        try
        {
            return JsonResult<string>.Ok(JsonSerializer.Serialize(value, value.GetType(), Options));
        }
        catch (Exception e) when (IsSerializerFailure(e))
        {
            return JsonResult<string>.Fail($"{value.GetType().Name} cannot be written as JSON: {e.Message}");
        }
    }

    public static JsonResult<T> FromJson<T>(string? json)
    {
        if (string.IsNullOrWhiteSpace(json))
            return JsonResult<T>.Fail($"No JSON text to read a {typeof(T).Name} from.");
        try
        {
            var value = JsonSerializer.Deserialize<T>(json, Options);
            return value is null
                ? JsonResult<T>.Fail($"The JSON text holds null, not a {typeof(T).Name}.")
                : JsonResult<T>.Ok(value);
        }
        catch (Exception e) when (IsSerializerFailure(e))
        {
            return JsonResult<T>.Fail($"The JSON text is not a valid {typeof(T).Name}: {e.Message}");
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
        try
        {
            using var document = JsonDocument.Parse(json);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                return JsonResult<bool>.Fail($"The JSON text holds {document.RootElement.ValueKind}, not a {type.Name} object.");
            var members = StoredMember.Of(type);
            var read = new List<(StoredMember Member, object? Value)>();
            foreach (var property in document.RootElement.EnumerateObject())
            {
                var member = Array.Find(members, m => m.Name == property.Name);
                if (member is not null)
                    read.Add((member, property.Value.Deserialize(member.Type, Options)));
            }
            foreach (var (member, value) in read)
                member.Set(target, value);
            (target as ISerializationCallbackReceiver)?.OnAfterDeserialize();
            return JsonResult<bool>.Ok(true);
        }
        catch (Exception e) when (IsSerializerFailure(e))
        {
            return JsonResult<bool>.Fail($"The JSON text is not a valid {type.Name}: {e.Message}");
        }
    }

    // bad input and types the serializer cannot handle; a hook that fails on odd data counts too
    private static bool IsSerializerFailure(Exception e) =>
        e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException
            or FormatException or OverflowException or InvalidCastException or TargetInvocationException
            or NullReferenceException or IndexOutOfRangeException or KeyNotFoundException;

    private static void ApplyRecordLayout(JsonTypeInfo typeInfo)
    {
        if (typeInfo.Kind != JsonTypeInfoKind.Object)
            return;
        var type = typeInfo.Type;
        typeInfo.Properties.Clear();
        foreach (var member in StoredMember.Of(type))
        {
            var property = typeInfo.CreateJsonPropertyInfo(member.Type, member.Name);
            property.Get = member.GetForWrite;
            property.Set = member.Set;
            typeInfo.Properties.Add(property);
        }
        if (type.IsValueType)
            typeInfo.CreateObject = () => Activator.CreateInstance(type)!;
        else if (!type.IsAbstract && type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is { } constructor)
            typeInfo.CreateObject = () => constructor.Invoke(null);
        if (typeof(ISerializationCallbackReceiver).IsAssignableFrom(type))
        {
            typeInfo.OnSerializing = static o => ((ISerializationCallbackReceiver)o).OnBeforeSerialize();
            typeInfo.OnDeserialized = static o => ((ISerializationCallbackReceiver)o).OnAfterDeserialize();
        }
    }
}
