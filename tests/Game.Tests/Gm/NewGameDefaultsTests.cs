/*
 * Holds the settings a new game gets from the GM server against what the SDK expects to read. The
 * theory takes its rows from the SDK's own key list, so a key added there is checked here without
 * a change to the test.
 */
using System.Text.Json;
using Bounceline.GmServer.Store;
using Tovra.Gm;

namespace Bounceline.Tests.Gm;

public sealed class NewGameDefaultsTests
{
    public static TheoryData<string, object> SdkKeys()
    {
        var data = new TheoryData<string, object>();
        foreach (var (key, value) in TovGmRemoteKeys.All)
            data.Add(key, value);
        return data;
    }

    // a key missing from a new game's settings is logged as an error on every first run
    [Theory]
    [MemberData(nameof(SdkKeys))]
    public void A_new_game_starts_with_each_remote_key_the_sdk_reads_at_the_sdk_s_default(string key, object sdkDefault)
    {
        using var seed = JsonDocument.Parse(NewGameDefaults.RemoteSettings);
        Assert.True(seed.RootElement.TryGetProperty(key, out var value), $"the new game's remote settings lack \"{key}\"");
        // Turns the JSON value into a bool, an int or a string so that it can equal the boxed
        // default, whose type counts too: 5 does not equal "5". GetInt32 throws on a fraction such
        // as 1.5.
        object seeded = value.ValueKind switch
        {
            JsonValueKind.True or JsonValueKind.False => value.GetBoolean(),
            JsonValueKind.Number => value.GetInt32(),
            _ => value.ToString(),
        };
        Assert.Equal(sdkDefault, seeded);
    }

    [Fact]
    public void The_sdk_declares_each_remote_key_once()
    {
        var keys = TovGmRemoteKeys.All.Select(k => k.Key).ToList();
        // Without this, an empty list would pass the count check as 0 equals 0.
        Assert.NotEmpty(keys);
        Assert.Equal(keys.Count, keys.Distinct(StringComparer.Ordinal).Count());
    }

    [Theory]
    [InlineData("trackProgress")]
    [InlineData("liveTuneEnabled")]
    public void A_new_game_turns_on_the_flags_a_client_reads_as_off_when_missing(string flag)
    {
        using var settings = JsonDocument.Parse(NewGameDefaults.GameSettings);
        // GetProperty throws when the flag is absent, so a missing flag fails just as a false one
        // does.
        Assert.True(settings.RootElement.GetProperty(flag).GetBoolean());
    }
}
