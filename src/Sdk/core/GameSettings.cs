using Bounceline.Engine.Serialization;

namespace Tovra.Gm;

/// <summary>The game settings entered on the SDK controller; the initial server record is made from them.</summary>
public sealed class GameSettings
{
    /// <summary>The game's store id, appended to the store page's path.</summary>
    public string AppStoreId = string.Empty;

    /// <summary>Keep unfinished progress steps across runs.</summary>
    public bool PersistentProgressEnabled;

    /// <summary>Not stored with the scene; false unless code sets it.</summary>
    [NotStored]
    public bool SubscriptionEnabled;

    /// <summary>Not stored with the scene; false unless code sets it.</summary>
    [NotStored]
    public bool LegacyMarketingEnabled;
}
