using Bounceline.Engine.Serialization;

namespace Tovra.Gm;

/// <summary>One session data entry: its key, the seconds it covers and the impressions taken with it.</summary>
public struct SentSessionData
{
    [Stored]
    private string? k;

    [Stored]
    private int d;

    [Stored]
    private string? i;

    public SentSessionData(string key, int duration, string impressionData)
    {
        k = key;
        d = duration;
        i = impressionData;
    }

    /// <summary>The player id, "_", and the server time of creation in whole Unix seconds.</summary>
    [NotStored]
    public string? Key
    {
        readonly get => k;
        set => k = value;
    }

    [NotStored]
    public int Duration
    {
        readonly get => d;
        set => d = value;
    }

    /// <summary>The stored impression text at creation, embedded as a JSON string.</summary>
    [NotStored]
    public string? ImpressionData
    {
        readonly get => i;
        set => i = value;
    }
}
