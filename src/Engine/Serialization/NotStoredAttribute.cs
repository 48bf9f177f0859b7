namespace Bounceline.Engine.Serialization;

/// <summary>Keeps a public field or property out of the object serializer's output and input.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = false, Inherited = true)]
public sealed class NotStoredAttribute : Attribute
{
}
