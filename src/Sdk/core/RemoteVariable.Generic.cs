namespace Tovra.Gm;

/// <summary>A remote variable of one plain type.</summary>
public abstract class RemoteVariable<T> : RemoteVariable
{
    protected RemoteVariable(string? remoteKey, T defaultValue)
        : base(remoteKey)
    {
        DefaultValue = defaultValue;
        Value = defaultValue;
        Bind();
    }

    protected T DefaultValue { get; }

    protected T Value { get; set; }

    /// <summary>The local default.</summary>
    public T Default => DefaultValue;
}
