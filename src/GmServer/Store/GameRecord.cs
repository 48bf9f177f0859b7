using Bounceline.GmServer.Auth;

namespace Bounceline.GmServer.Store;

/// <summary>A game as the server knows it: its secret, what initialize delivers, its A/B test and quality settings.</summary>
public sealed record GameRecord(
    int Id,
    string Name,
    SecretHash Secret,
    string RemoteSettings,
    string GameSettings,
    int AbTestId,
    int AbTestGroups,
    IReadOnlyDictionary<string, int> QualitySettings)
{
    /// <summary>The remote-setting overrides (a JSON object) of each group of the running A/B test.</summary>
    public IReadOnlyDictionary<int, string> GroupOverrides { get; init; } = new Dictionary<int, string>();
}
