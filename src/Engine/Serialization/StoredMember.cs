using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Bounceline.Engine.Serialization;

/// <summary>One member of a record as the object serializer stores it.</summary>
internal sealed class StoredMember
{
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;
    private readonly object? _emptyValue;
    private StoredCodec? _codec;

    private StoredMember(string name, Type type, FieldInfo? field, PropertyInfo? property)
    {
        Name = name;
        EncodedName = JsonEncodedText.Encode(name, JavaScriptEncoder.UnsafeRelaxedJsonEscaping);
        Type = type;
        _field = field;
        _property = property;
        _emptyValue = EmptyValueFor(type);
    }

    public string Name { get; }

    public JsonEncodedText EncodedName { get; }

    public Type Type { get; }

    /// <summary>How the member's values are written and read; found on first use, so records may hold themselves.</summary>
    public StoredCodec Codec => _codec ??= StoredCodec.For(Type);

    /// <summary>The value to write: absent texts are written as empty text and absent lists as empty ones.</summary>
    public object? GetForWrite(object owner)
    {
        var value = _field is not null ? _field.GetValue(owner) : _property!.GetValue(owner);
        return value ?? _emptyValue;
    }

    public void Set(object owner, object? value)
    {
        if (_field is not null)
            _field.SetValue(owner, value);
        else
            _property!.SetValue(owner, value);
    }

    // only written, never handed out: one shared empty value per member serves every write
    private static object? EmptyValueFor(Type type)
    {
        if (type == typeof(string))
            return string.Empty;
        if (type.IsArray && type.GetArrayRank() == 1)
            return Array.CreateInstanceFromArrayType(type, 0);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            return Array.Empty<object>();
        return null;
    }

    private static readonly ConcurrentDictionary<Type, StoredMember[]> Cache = new();

    /// <summary>
    /// The stored members of a type, base class first, each class's members in declaration order:
    /// public fields, public properties with a public getter and setter, and non-public members
    /// marked <see cref="StoredAttribute"/>; minus read-only fields and members marked not stored.
    /// </summary>
    public static StoredMember[] Of(Type type) => Cache.GetOrAdd(type, Compute);

    // The records are the game's own types, whose assemblies the trimmer keeps whole, so their
    // fields, properties and attributes are all there to be listed, base classes included.
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "The stored records' assemblies are kept whole for the trimmer.")]
    private static StoredMember[] Compute(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
            chain.Add(t);
        chain.Reverse();
        var members = new List<StoredMember>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        const BindingFlags declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var t in chain)
        {
            var properties = t.GetProperties(declared);
            var placed = new HashSet<PropertyInfo>();
            // fields come in declaration order; an auto-property takes the place of its backing field
            foreach (var field in InDeclarationOrder(t.GetFields(declared)))
            {
                if (BackingPropertyName(field) is { } propertyName)
                {
                    var property = properties.FirstOrDefault(p => p.Name == propertyName);
                    if (property is not null && placed.Add(property) && IsStored(property))
                        Add(members, names, property, property.PropertyType, null, property);
                    continue;
                }
                if (field.IsDefined(typeof(CompilerGeneratedAttribute), false))
                    continue;
                if (IsStored(field))
                    Add(members, names, field, field.FieldType, field, null);
            }
            foreach (var property in InDeclarationOrder(properties))
            {
                if (!placed.Contains(property) && IsStored(property))
                    Add(members, names, property, property.PropertyType, null, property);
            }
        }
        return members.ToArray();
    }

    /// <summary>
    /// Members by their place in the source. Metadata tokens give it where the runtime has them;
    /// an ahead-of-time compiled build has none, and there reflection lists members in that order.
    /// </summary>
    private static IEnumerable<T> InDeclarationOrder<T>(T[] members)
        where T : MemberInfo
    {
        if (members.Length < 2)
            return members;
        try
        {
            return members.OrderBy(static m => m.MetadataToken).ToArray();
        }
        catch (InvalidOperationException)
        {
            return members;
        }
    }

    private static void Add(List<StoredMember> members, HashSet<string> names, MemberInfo member, Type type, FieldInfo? field, PropertyInfo? property)
    {
        var name = member.GetCustomAttribute<StoredAttribute>()?.Name
            ?? member.GetCustomAttribute<JsonPropertyNameAttribute>()?.Name
            ?? member.Name;
        // a member hidden by a derived one of the same name is not stored twice
        if (names.Add(name))
            members.Add(new StoredMember(name, type, field, property));
    }

    private static bool IsExcluded(MemberInfo member) =>
        member.IsDefined(typeof(NotStoredAttribute), true) || member.IsDefined(typeof(JsonIgnoreAttribute), true)
        || (member is FieldInfo && member.IsDefined(typeof(NonSerializedAttribute), false));

    private static bool IsMarked(MemberInfo member) =>
        member.IsDefined(typeof(StoredAttribute), true) || member.IsDefined(typeof(JsonIncludeAttribute), true);

    private static bool IsStored(FieldInfo field) =>
        !field.IsStatic && !field.IsInitOnly && !field.IsLiteral && !IsExcluded(field) && (field.IsPublic || IsMarked(field));

    private static bool IsStored(PropertyInfo property)
    {
        if (property.GetIndexParameters().Length > 0 || IsExcluded(property))
            return false;
        var getter = property.GetMethod;
        var setter = property.SetMethod;
        if (getter is null || setter is null || getter.IsStatic)
            return false;
        return (getter.IsPublic && setter.IsPublic) || IsMarked(property);
    }

    private static string? BackingPropertyName(FieldInfo field)
    {
        const string suffix = ">k__BackingField";
        var name = field.Name;
        return name.Length > suffix.Length + 1 && name[0] == '<' && name.EndsWith(suffix, StringComparison.Ordinal)
            ? name[1..^suffix.Length]
            : null;
    }

    /// <summary>True for collections that are stored as records of their members (they keep their content in them through the hooks).</summary>
    public static bool IsRecordCollection(Type type) =>
        typeof(ISerializationCallbackReceiver).IsAssignableFrom(type) && typeof(IEnumerable).IsAssignableFrom(type)
        && type != typeof(string) && !type.IsAbstract && !type.IsInterface;
}
