namespace Bounceline.Engine.Storage;

/// <summary>A preferences store that lives in memory only; for tests.</summary>
public class MemoryPreferences : IPreferences
{
    private protected readonly PreferenceValues Values;
    private protected bool Dirty;

    public MemoryPreferences()
        : this(new PreferenceValues())
    {
    }

    private protected MemoryPreferences(PreferenceValues values)
    {
        Values = values;
    }

    public IReadOnlyCollection<string> Keys => Values.Keys;

    public int GetInt(string key, int defaultValue = 0) => Values.GetInt(key, defaultValue);

    public void SetInt(string key, int value) => Dirty |= Values.Set(key, value);

    public float GetFloat(string key, float defaultValue = 0f) => Values.GetFloat(key, defaultValue);

    public void SetFloat(string key, float value) => Dirty |= Values.Set(key, value);

    public string GetString(string key, string defaultValue = "") => Values.GetString(key, defaultValue);

    public void SetString(string key, string value) => Dirty |= Values.Set(key, value);

    public bool HasKey(string key) => Values.Has(key);

    public void DeleteKey(string key) => Dirty |= Values.Remove(key);

    public void DeleteAll() => Dirty |= Values.Clear();

    /// <summary>How many times the store was written; memory stores count without writing.</summary>
    public int SaveCount { get; private protected set; }

    /// <summary>The number of the last snapshot taken for writing.</summary>
    private protected long Generation;

    public long ChangesGeneration => Dirty ? Generation + 1 : Generation;

    /// <summary>A memory store holds what it was given at once.</summary>
    public virtual long WrittenGeneration => Generation;

    public virtual void Save()
    {
        if (!Dirty)
            return;
        Dirty = false;
        Generation++;
        SaveCount++;
    }

    public virtual void SaveIfDirty() => Save();
}
