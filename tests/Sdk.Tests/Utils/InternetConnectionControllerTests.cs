/*
 * Checks how the connectivity monitor turns platform readings into events, and how it runs actions
 * that wait for a connection. Tests change the reading or force the host offline, then step past
 * the one-second poll and compare the recorded events.
 */
using Bounceline.Engine.Platform;
using Tovra.Gm.Utils;

namespace Tovra.Gm.Tests.Utils;

public sealed class InternetConnectionControllerTests : SdkTestBase
{
    private readonly List<string> _events = new();
    private NetworkReachability _reading = NetworkReachability.ReachableViaLocalAreaNetwork;

    public InternetConnectionControllerTests()
    {
        // The probe reads the field at each call, so assigning _reading changes what the next poll
        // sees. Host.Offline takes precedence over it.
        Host.Runtime.Application.ReachabilityProbe = () => _reading;
        InternetConnectionController.ConnectionSourceChanged += had => _events.Add($"source {had}");
        InternetConnectionController.StatusChanged += now => _events.Add($"status {now}");
    }

    [Fact]
    public void Initialize_on_a_connected_device_raises_source_with_the_old_answer_then_status()
    {
        InternetConnectionController.Initialize();
        // The source event carries whether there was a connection before the change, the status
        // event whether there is one now; hence False, then True.
        Assert.Equal(["source False", "status True"], _events);
        Assert.True(InternetConnectionController.HasConnection);
        Assert.True(CoroutineController.IsCoroutineRunning("InternetConnectionControllerCheckInternetConnectionRoutine"));
    }

    [Fact]
    public void Initialize_offline_raises_nothing_and_a_second_initialize_does_nothing()
    {
        Host.Offline = true;
        InternetConnectionController.Initialize();
        // The state before the first reading already counts as unreachable, so reading unreachable
        // is no change.
        Assert.Empty(_events);
        Assert.False(InternetConnectionController.HasConnection);
        InternetConnectionController.Initialize();
        // The second call returns before starting its poll routine: a duplicate start would have
        // logged a taken-key error.
        Assert.Single(CoroutineController.Coroutines);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Switching_the_kind_of_network_changes_the_source_only_and_losing_it_changes_both()
    {
        InternetConnectionController.Initialize();
        _events.Clear();
        _reading = NetworkReachability.ReachableViaCarrierDataNetwork;
        // Slightly more than the one-second interval, so at least one poll sees the new reading.
        // Carrier instead of local network is still connected, so no status event follows.
        Host.StepSeconds(1.1);
        Assert.Equal(["source True"], _events);

        _events.Clear();
        Host.Offline = true;
        Host.StepSeconds(1.1);
        Assert.Equal(["source True", "status False"], _events);
        Assert.False(InternetConnectionController.HasConnection);
    }

    [Fact]
    public void Readings_are_taken_at_initialize_one_frame_later_and_then_every_real_second()
    {
        var readings = 0;
        Host.Runtime.Application.ReachabilityProbe = () =>
        {
            readings++;
            return _reading;
        };
        // With game time frozen, further readings prove that the poll counts real seconds.
        Host.Clock.TimeScale = 0f;
        InternetConnectionController.Initialize();
        Assert.Equal(1, readings);
        Host.Step();
        Assert.Equal(2, readings);
        Host.StepSeconds(3.05);
        // One reading in Initialize, one on the first frame, and three in the 3.05 seconds after:
        // five.
        Assert.Equal(5, readings);
    }

    [Fact]
    public void An_action_waiting_for_the_connection_runs_once_on_the_first_change_to_connected()
    {
        Host.Offline = true;
        InternetConnectionController.Initialize();
        var runs = 0;
        InternetConnectionController.DoAfterConnectionAvailable(() => runs++);
        Assert.Equal(0, runs);

        // Assigning the value it already has is no change and must not release the waiting action.
        InternetConnectionController.HasConnection = false;
        Host.StepSeconds(2);
        Assert.Equal(0, runs);

        Host.Offline = false;
        Host.StepSeconds(1.1);
        Assert.Equal(1, runs);
        // A second loss and return shows that the action was dropped after its first run.
        Host.Offline = true;
        Host.StepSeconds(1.1);
        Host.Offline = false;
        Host.StepSeconds(1.1);
        Assert.Equal(1, runs);
    }

    [Fact]
    public void A_throwing_waiting_action_runs_once_and_the_poll_goes_on()
    {
        Host.Offline = true;
        InternetConnectionController.Initialize();
        var runs = 0;
        InternetConnectionController.DoAfterConnectionAvailable(() =>
        {
            runs++;
            throw new InvalidOperationException("handler bug");
        });
        var changes = new List<bool>();
        // Added after the waiting action, so it also shows that the exception neither keeps later
        // handlers from being called nor ends the poll.
        InternetConnectionController.StatusChanged += changes.Add;

        Host.Offline = false;
        Host.StepSeconds(1.1);
        Host.Offline = true;
        Host.StepSeconds(1.1);
        Host.Offline = false;
        Host.StepSeconds(1.1);

        Assert.Equal(1, runs);
        Assert.Equal(new[] { true, false, true }, changes);
    }

    [Fact]
    public void An_action_given_while_connected_runs_inside_the_call()
    {
        InternetConnectionController.Initialize();
        var runs = 0;
        InternetConnectionController.DoAfterConnectionAvailable(() => runs++);
        Assert.Equal(1, runs);
        // A null action is refused with an error line instead of being called or kept.
        InternetConnectionController.DoAfterConnectionAvailable(null!);
        Assert.Single(Errors);
    }

    [Theory]
    [InlineData(NetworkReachability.NotReachable, Reachability.Unreachable)]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, Reachability.Carrier)]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, Reachability.LocalNetwork)]
    public void The_platform_reading_maps_to_reachability(NetworkReachability reading, Reachability expected)
    {
        _reading = reading;
        Assert.Equal(expected, InternetConnectionController.ReadPlatform());
        // Forced offline wins over whatever the probe reports, for each of the three readings.
        Host.Offline = true;
        Assert.Equal(Reachability.Unreachable, InternetConnectionController.ReadPlatform());
    }

    [Fact]
    public void On_the_desktop_forced_offline_reads_unreachable_and_otherwise_follows_the_interfaces()
    {
        var desktop = new ApplicationInfo();
        // Without a probe the answer depends on the machine running the test, so the expectation
        // is worked out from its interfaces: any that is up and not loopback counts as local
        // network.
        var expected = System.Net.NetworkInformation.NetworkInterface.GetAllNetworkInterfaces()
            .Any(static n => n.OperationalStatus == System.Net.NetworkInformation.OperationalStatus.Up
                && n.NetworkInterfaceType != System.Net.NetworkInformation.NetworkInterfaceType.Loopback)
            ? Reachability.LocalNetwork
            : Reachability.Unreachable;
        Assert.Equal(expected, InternetConnectionController.From(desktop.InternetReachability));
        desktop.ForceOffline = true;
        Assert.Equal(Reachability.Unreachable, InternetConnectionController.From(desktop.InternetReachability));
    }
}
