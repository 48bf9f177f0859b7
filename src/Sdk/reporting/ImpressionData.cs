using Bounceline.Engine.Serialization;

namespace Tovra.Gm;

/// <summary>
/// One aggregated kind of ad impression. Stored and sent under one-letter member names to keep
/// the session data short.
/// </summary>
public struct ImpressionData
{
    [Stored]
    private string? n;

    [Stored]
    private string? g;

    [Stored]
    private string? f;

    [Stored]
    private int c;

    [Stored]
    private float r;

    [Stored]
    private string? v;

    [NotStored]
    public string? AdNetwork
    {
        readonly get => n;
        set => n = value;
    }

    [NotStored]
    public string? AdGroupType
    {
        readonly get => g;
        set => g = value;
    }

    [NotStored]
    public string? AdUnitFormat
    {
        readonly get => f;
        set => f = value;
    }

    [NotStored]
    public int WatchCount
    {
        readonly get => c;
        set => c = value;
    }

    [NotStored]
    public float AdRevenue
    {
        readonly get => r;
        set => r = value;
    }

    /// <summary>Version text of the MoPub ad SDK, as the caller passes it.</summary>
    [NotStored]
    public string? MopubSdkVersion
    {
        readonly get => v;
        set => v = value;
    }
}
