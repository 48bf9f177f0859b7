/*
 * Forwards the typed and untyped dictionary interfaces to one private dictionary.
 * OnBeforeSerialize copies its entries into the two arrays index for index, and OnAfterDeserialize
 * rebuilds it from them. A derived class supplies SetValue and GetValue, which convert between
 * TValue and the stored TValueStorage form. Edits made between those callbacks touch only the
 * dictionary, so the arrays do not follow them.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Bounceline.Engine.Serialization;

namespace Tovra.Gm.Utils;

/// <summary>
/// A dictionary the engine's object serializer can store: before it is written its entries are
/// copied into two parallel arrays, "m_keys" and "m_values", and after it is read they are copied
/// back. At all other times the entries live in an ordinary dictionary.
/// </summary>
public abstract class SerializableDictionaryBase<TKey, TValue, TValueStorage> : SerializableDictionaryBase,
    IDictionary<TKey, TValue>, IDictionary, ISerializationCallbackReceiver
    where TKey : notnull
{
    /// <summary>
    /// The nested class inherited from the non-generic base, which name lookup finds before the
    /// imported one; it is built without a comparer, so keys use default equality.
    /// </summary>
    private readonly Dictionary<TKey, TValue> m_dict;

    [Stored]
    private TKey[]? m_keys;

    [Stored]
    private TValueStorage[]? m_values;

    protected SerializableDictionaryBase()
    {
        m_dict = new Dictionary<TKey, TValue>();
    }

    /// <summary>
    /// Must fill storage[i] so that GetValue can restore the value from the same index.
    /// </summary>
    protected abstract void SetValue(TValueStorage[] storage, int i, TValue value);

    protected abstract TValue GetValue(TValueStorage[] storage, int i);

    public void OnBeforeSerialize()
    {
        var n = m_dict.Count;
        m_keys = new TKey[n];
        m_values = new TValueStorage[n];
        var i = 0;
        foreach (var pair in m_dict)
        {
            m_keys[i] = pair.Key;
            SetValue(m_values, i, pair.Value);
            i++;
        }
    }

    public void OnAfterDeserialize()
    {
        // arrays that are missing or do not pair up are ignored: the entries stay as they were
        if (m_keys is null || m_values is null || m_keys.Length != m_values.Length)
            return;
        // Cleared only after the arrays are known to pair up, so a rejected read leaves the
        // entries alone.
        m_dict.Clear();
        // The indexer lets a repeated key overwrite where Add would throw: keys [a, b, a] with
        // values [1, 2, 3] leave a = 3 and b = 2.
        for (var i = 0; i < m_keys.Length; i++)
            m_dict[m_keys[i]] = GetValue(m_values, i);
        // Without arrays, a second call returns at the check above instead of undoing later edits.
        m_keys = null;
        m_values = null;
    }

    public int Count => m_dict.Count;

    public bool IsReadOnly => ((ICollection<KeyValuePair<TKey, TValue>>)m_dict).IsReadOnly;

    public ICollection<TKey> Keys => m_dict.Keys;

    public ICollection<TValue> Values => m_dict.Values;

    public TValue this[TKey key]
    {
        get => m_dict[key];
        set => m_dict[key] = value;
    }

    public void Add(TKey key, TValue value) => m_dict.Add(key, value);

    public bool ContainsKey(TKey key) => m_dict.ContainsKey(key);

    public bool Remove(TKey key) => m_dict.Remove(key);

    public bool TryGetValue(TKey key, [MaybeNullWhen(false)] out TValue value) => m_dict.TryGetValue(key, out value);

    public void Add(KeyValuePair<TKey, TValue> item) => ((ICollection<KeyValuePair<TKey, TValue>>)m_dict).Add(item);

    public bool Contains(KeyValuePair<TKey, TValue> item) => ((ICollection<KeyValuePair<TKey, TValue>>)m_dict).Contains(item);

    /// <summary>
    /// Removes the entry only if its value matches too, unlike removal by key.
    /// </summary>
    public bool Remove(KeyValuePair<TKey, TValue> item) => ((ICollection<KeyValuePair<TKey, TValue>>)m_dict).Remove(item);

    public void Clear() => m_dict.Clear();

    public void CopyTo(KeyValuePair<TKey, TValue>[] array, int arrayIndex) =>
        ((ICollection<KeyValuePair<TKey, TValue>>)m_dict).CopyTo(array, arrayIndex);

    public IEnumerator<KeyValuePair<TKey, TValue>> GetEnumerator() => m_dict.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => m_dict.GetEnumerator();

    // the untyped forms

    bool IDictionary.IsFixedSize => ((IDictionary)m_dict).IsFixedSize;

    ICollection IDictionary.Keys => ((IDictionary)m_dict).Keys;

    ICollection IDictionary.Values => ((IDictionary)m_dict).Values;

    bool ICollection.IsSynchronized => ((ICollection)m_dict).IsSynchronized;

    object ICollection.SyncRoot => ((ICollection)m_dict).SyncRoot;

    object? IDictionary.this[object key]
    {
        // A missing key or one of the wrong type gives null here, while the typed getter throws on
        // a missing key.
        get => ((IDictionary)m_dict)[key];
        set => ((IDictionary)m_dict)[key] = value;
    }

    void IDictionary.Add(object key, object? value) => ((IDictionary)m_dict).Add(key, value);

    bool IDictionary.Contains(object key) => ((IDictionary)m_dict).Contains(key);

    void IDictionary.Remove(object key) => ((IDictionary)m_dict).Remove(key);

    /// <summary>
    /// Yields DictionaryEntry items, whereas the plain IEnumerable form yields KeyValuePair ones.
    /// </summary>
    IDictionaryEnumerator IDictionary.GetEnumerator() => ((IDictionary)m_dict).GetEnumerator();

    void ICollection.CopyTo(Array array, int index) => ((ICollection)m_dict).CopyTo(array, index);
}
