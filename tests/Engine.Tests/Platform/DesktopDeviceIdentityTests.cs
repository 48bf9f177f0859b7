using Bounceline.Engine.Platform;

namespace Bounceline.Engine.Tests.Platform;

public class DesktopDeviceIdentityTests
{
    [Fact]
    public async Task Facts_read_on_the_main_thread_before_the_background_read_is_in_are_the_ones_every_reader_keeps()
    {
        using var entered = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        var calls = 0;
        var identity = new DesktopDeviceIdentity("com.tovra.bounceline", () =>
        {
            if (Interlocked.Increment(ref calls) > 1)
                return "read-first";
            // the background read, held until the game has read the facts itself
            entered.Set();
            release.Wait();
            return "read-late";
        });
        Assert.True(entered.Wait(TimeSpan.FromSeconds(30)));
        var first = identity.UniqueId;
        release.Set();
        await identity.Reading;
        // the id the SDK may already have stored must not change under it
        Assert.Equal(DesktopDeviceIdentity.DeviceIdFor("com.tovra.bounceline", "read-first"), first);
        Assert.Equal(first, identity.UniqueId);
        Assert.Equal(2, calls);
    }
}
