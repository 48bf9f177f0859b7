namespace Bounceline.Engine.Serialization;

/// <summary>
/// Stores a non-public field or property with the object serializer, and optionally gives the
/// member its JSON name (public members take a name this way too).
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = false, Inherited = true)]
public sealed class StoredAttribute : Attribute
{
    public StoredAttribute()
    {
    }

    public StoredAttribute(string name)
    {
        Name = name;
    }

    /// <summary>The member's JSON name; the member's own name when null.</summary>
    public string? Name { get; }
}
