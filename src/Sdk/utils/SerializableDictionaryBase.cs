namespace Tovra.Gm.Utils;

/// <summary>The common base of every serializable dictionary.</summary>
public abstract class SerializableDictionaryBase
{
    /// <summary>The live dictionary a serializable dictionary keeps its entries in.</summary>
    protected class Dictionary<TKey, TValue> : System.Collections.Generic.Dictionary<TKey, TValue>
        where TKey : notnull
    {
    }
}
