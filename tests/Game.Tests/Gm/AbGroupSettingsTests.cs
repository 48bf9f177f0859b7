/*
 * Saves settings for the game as a whole and for each A/B group, starts the game against its
 * embedded server, and compares what the SDK reads with the group it was given. The test does not
 * choose the group, so the expected value is worked out from the one reported.
 */
using Bounceline.Gm;
using Bounceline.GmServer.Store;
using Bounceline.Tests.Match;
using Tovra.Gm;

namespace Bounceline.Tests.Gm;

/// <summary>An A/B group's remote-setting overrides, set on the embedded server, reach the headless game's initialize over real HTTP.</summary>
[Collection(MatchCollection.Name)]
public sealed class AbGroupSettingsTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("bounceline-ab-groups-");

    [Fact]
    public async Task The_game_reads_the_remote_settings_of_its_own_group()
    {
        using (var game = EmbeddedGame.Create(_dir.FullName))
        {
            var host = game.Host;
            // The handle exists only once the server is ready, and the settings have to be stored
            // through it before the game starts.
            var handle = await game.InstallSdk().Ready;
            // the team runs test 5 with two groups, each with its own value of one setting
            await handle.Games.SaveSettingsAsync(1, """{"idfaAuthenticationOnInitialize":false,"abVariant":"none","kept":7}""", """{"trackProgress":true}""");
            await handle.Games.SaveAbTestAsync(1, 5, 2);
            var analytics = (IAnalyticsStore)handle.Store;
            await analytics.SaveAbGroupSettingsAsync(1, 5, 1, """{"abVariant":"first"}""");
            await analytics.SaveAbGroupSettingsAsync(1, 5, 2, """{"abVariant":"second"}""");
            await handle.Games.ReloadAsync();

            game.Start();
            Assert.True(game.StepUntil(() => TovGmControllerBase.IsInitialized && TovGm.IsInitialized));
            string? variant, kept;
            int group, test;
            // After the awaits the test may be on another thread, so the SDK is read inside this
            // scope and the values are copied out for the assertions.
            using (host.Runtime.EnterMainThread())
            {
                var config = Assert.IsType<TovGmConfig>(TovGm.Config);
                (group, test) = (config.AbTestGroup, config.AbTestId);
                variant = TovGm.RemoteSettings.GetString("abVariant");
                kept = TovGm.RemoteSettings.GetInt("kept").ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
            Assert.Equal(5, test);
            Assert.Equal(group == 1 ? "first" : "second", variant);
            // No group overrides this key, so its game-wide value must survive the merge.
            Assert.Equal("7", kept);
            host.Quit();
        }
        // The game is disposed by now. Waiting here lets the server stop before Dispose deletes
        // its folder.
        await EmbeddedGmServer.WhenAllStopped();
    }

    public void Dispose()
    {
        try
        {
            // If a file is still held, the folder stays behind and the test result is unaffected.
            _dir.Delete(recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
