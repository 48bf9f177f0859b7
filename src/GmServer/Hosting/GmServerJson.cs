using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using Bounceline.GmServer.Dashboard;
using Bounceline.GmServer.Store;

namespace Bounceline.GmServer.Hosting;

/// <summary>
/// What the server writes as JSON through a serializer, described when compiling: an ahead-compiled
/// game has no run-time reflection to find the members of these types (the tracker's answers are
/// written member by member and need none).
/// </summary>
[JsonSourceGenerationOptions(JsonSerializerDefaults.Web)]
[JsonSerializable(typeof(IReadOnlyList<DailyFigures>))]
[JsonSerializable(typeof(IReadOnlyList<Analytics.RetentionRow>))]
[JsonSerializable(typeof(IReadOnlyList<DataEndpoints.FunnelAnswer>))]
[JsonSerializable(typeof(DataEndpoints.AbTestResults))]
[JsonSerializable(typeof(IReadOnlyList<DeviceQualityDistribution>))]
[JsonSerializable(typeof(IReadOnlyList<SettingsVersion>))]
[JsonSerializable(typeof(DataEndpoints.GameMissing))]
internal sealed partial class GmServerJson : JsonSerializerContext
{
    /// <summary>
    /// The types with the options the endpoints' JSON options have: the web defaults, and quotes
    /// and letters inside the settings texts left as they are, since a JSON reader reads them.
    /// </summary>
    public static GmServerJson Answers { get; } = new(new JsonSerializerOptions(JsonSerializerDefaults.Web)
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    });
}
