namespace Bounceline.Engine.Storage;

/// <summary>The key-value preferences store: integer, float and text values with defaults.</summary>
public interface IPreferences
{
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    float GetFloat(string key, float defaultValue = 0f);
    void SetFloat(string key, float value);
    string GetString(string key, string defaultValue = "");
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();

    /// <summary>Keys in the store, in no particular order.</summary>
    IReadOnlyCollection<string> Keys { get; }

    /// <summary>Writes now if anything changed (at pause and quit).</summary>
    void Save();

    /// <summary>Called at the end of a frame: writes in the background if anything changed.</summary>
    void SaveIfDirty();

    /// <summary>The number of the write that will hold every change made so far (the last one when nothing changed since).</summary>
    long ChangesGeneration => 0;

    /// <summary>The number of the last write that has reached the disk; a change is durable once this reaches its <see cref="ChangesGeneration"/>.</summary>
    long WrittenGeneration => 0;
}
