/*
 * Follows the services from their creation through a headless host to the installed SDK, checking
 * at each step that the same objects are passed on and not rebuilt. It also checks that the launch
 * options reach the platform and the SDK.
 */
using Bounceline.Engine.Hosting;
using Bounceline.Engine.Platform;
using Bounceline.Engine.Storage;
using Bounceline.Gm;
using Bounceline.Hosting;
using Tovra.Gm;

namespace Bounceline.Tests.Hosting;

public sealed class GameServicesTests : IDisposable
{
    /// <summary>
    /// Only a path is made here, not the folder, so Dispose has to check that it exists before
    /// deleting it.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bounceline-services-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir))
            Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void One_place_builds_the_services_a_host_runs_on_and_the_sdk_its_options()
    {
        using var services = GameServices.Create(new LaunchOptions { DataDir = _dir, Offline = true, GmUrl = "https://gm.example.com/tracker" }, launchUrls: false);
        Assert.Equal(Path.GetFullPath(_dir), services.DataDir);
        var platform = services.Platform;
        Assert.IsType<FilePreferences>(platform.Prefs);
        Assert.IsType<GmTrafficRecorder>(platform.Http);
        Assert.IsType<DesktopDeviceIdentity>(platform.Device);
        Assert.Equal(("Bounceline", "com.tovra.bounceline"), (platform.Application.ProductName, platform.Application.Identifier));
        // Follows from Offline in the options, whatever network the test machine has.
        Assert.Equal(NetworkReachability.NotReachable, platform.Application.InternetReachability);

        using var host = new HeadlessHost(new HeadlessOptions { Platform = platform });
        Assert.Same(platform.Http, host.Runtime.Http);
        Assert.Same(platform.Prefs, host.Runtime.Prefs);
        var sdk = services.InstallSdk(host.Runtime);
        Assert.Same(sdk, TovGmSdk.For(host.Runtime));
        Assert.Equal("https://gm.example.com/tracker", TovGm.TovGmTrackerUrl);
        // The value is set through the runtime but the file is looked for in the data folder,
        // which shows that both use one store.
        host.Runtime.Prefs.SetInt("k", 1);
        host.Runtime.Prefs.Save();
        Assert.True(File.Exists(Path.Combine(_dir, DataPaths.PreferencesFileName)));
        // Disposed by hand so that the SDK goes first; the host and then the services follow when
        // the method ends.
        sdk.Dispose();
    }
}
