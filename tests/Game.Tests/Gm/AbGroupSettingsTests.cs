using Bounceline.Engine.Hosting;
using Bounceline.Gm;
using Bounceline.GmServer.Store;
using Bounceline.Hosting;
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
        MatchHost.ResetProcessState();
        Assert.True(LaunchOptions.TryParse(["--gm-port", "0", "--data-dir", _dir.FullName], out var options, out _));
        Assert.True(GameServices.TryCreate(options, launchUrls: false, out var services, out var error), error);
        using (services)
        {
            using var host = new HeadlessHost(new HeadlessOptions { Platform = services.Platform, DrawOverlay = false });
            services.InstallSdk(host.Runtime);
            var handle = await services.EmbeddedServer!.Ready;
            // the team runs test 5 with two groups, each with its own value of one setting
            await handle.Games.SaveSettingsAsync(1, """{"idfaAuthenticationOnInitialize":false,"abVariant":"none","kept":7}""", """{"trackProgress":true}""");
            await handle.Games.SaveAbTestAsync(1, 5, 2);
            var analytics = (IAnalyticsStore)handle.Store;
            await analytics.SaveAbGroupSettingsAsync(1, 5, 1, """{"abVariant":"first"}""");
            await analytics.SaveAbGroupSettingsAsync(1, 5, 2, """{"abVariant":"second"}""");
            await handle.Games.ReloadAsync();

            GameLauncher.RegisterScenes(host.Runtime, options, 1, window: false, services.Gm);
            host.Start(0);
            var end = DateTime.UtcNow.AddSeconds(20);
            while (!(TovGmControllerBase.IsInitialized && TovGm.IsInitialized) && DateTime.UtcNow < end)
            {
                host.Step();
                Thread.Sleep(2);
            }

            Assert.True(TovGm.IsInitialized);
            string? variant, kept;
            int group, test;
            using (host.Runtime.EnterMainThread())
            {
                var config = Assert.IsType<TovGmConfig>(TovGm.Config);
                (group, test) = (config.AbTestGroup, config.AbTestId);
                variant = TovGm.RemoteSettings.GetString("abVariant");
                kept = TovGm.RemoteSettings.GetInt("kept").ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
            Assert.Equal(5, test);
            Assert.Equal(group == 1 ? "first" : "second", variant);
            Assert.Equal("7", kept);
            host.Quit();
        }
        await EmbeddedGmServer.WhenAllStopped();
    }

    public void Dispose()
    {
        try
        {
            _dir.Delete(recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
