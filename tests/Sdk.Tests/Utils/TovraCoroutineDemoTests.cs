/*
 * Plays TovraCoroutineDemo on the headless host and compares the exact log lines it leaves. One
 * test runs 25 seconds at normal speed, the other freezes scaled time.
 */
using Bounceline.Engine.Logging;
using Tovra.Gm.Utils;

namespace Tovra.Gm.Tests.Utils;

public sealed class TovraCoroutineDemoTests : SdkTestBase
{
    [Fact]
    public void Twenty_five_seconds_of_the_demo_log_its_lines_in_order()
    {
        Host.Runtime.CreateObject("demo").AddComponent<TovraCoroutineDemo>();
        Host.StepSeconds(25);

        string[] expected =
        [
            "W/O Key #1", "W/O Key #2", "W/O Key #3",
            "OVERRIDE!",
            "W/O Key #1", "W/O Key #2", "W/O Key #3",
            "STOP!",
            "W Key #1", "W Key #2", "W Key #3",
            "RoutineWillDieItSelf died by itself. IsStopped: False",
        ];
        Assert.Equal(expected, Lines.Select(static l => l.Text));
        Assert.All(Lines, static l => Assert.Equal(LogSeverity.Normal, l.Severity));
        // The routines that finished and those that were stopped must both have left the
        // controller's list.
        Assert.Empty(CoroutineController.Coroutines);
    }

    [Fact]
    public void The_demo_delays_run_in_real_time_while_its_routines_follow_the_time_scale()
    {
        Host.Runtime.CreateObject("demo").AddComponent<TovraCoroutineDemo>();
        // At scale 0 a scaled wait never ends, so each started routine stops after its line #1,
        // while OVERRIDE! and STOP! still arrive.
        Host.Clock.TimeScale = 0f;
        Host.StepSeconds(6.5);
        Assert.Equal(["W/O Key #1", "OVERRIDE!", "W/O Key #1", "STOP!"], Lines.Select(static l => l.Text));
    }
}
