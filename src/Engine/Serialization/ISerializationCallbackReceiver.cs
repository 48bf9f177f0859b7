namespace Bounceline.Engine.Serialization;

/// <summary>
/// Hooks the object serializer calls on a record: before its members are written and after they
/// were read. A type that keeps its content in a form the serializer cannot store (a dictionary)
/// copies it into stored members here and back again.
/// </summary>
public interface ISerializationCallbackReceiver
{
    void OnBeforeSerialize();

    void OnAfterDeserialize();
}
