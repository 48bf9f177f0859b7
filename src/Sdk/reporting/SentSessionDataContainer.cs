using Bounceline.Engine.Serialization;

namespace Tovra.Gm;

/// <summary>The stored form of the session data entries the server has not accepted yet.</summary>
public sealed class SentSessionDataContainer
{
    [Stored("impressionDataList")]
    private List<SentSessionData> _impressionDataList = new();

    [NotStored]
    public List<SentSessionData> SentImpressionDataList => _impressionDataList ??= new();
}
