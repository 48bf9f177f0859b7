namespace Bounceline.Window.Tests;

/// <summary>
/// The mouse in a real window under a virtual display, sent with xdotool: every press comes with its
/// release, however quick, so the floating joystick hides and the player stops when the button is let go.
/// </summary>
public sealed class PointerTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(6);

    public static TheoryData<string, string, int> Cases => new()
    {
        {
            "a click",
            """
            xdotool click 1
            wait_for 'Pointer released' 1
            """,
            1
        },
        {
            // one xdotool call sends all four at once: they fall between two frames
            "two quick taps between two frames",
            """
            xdotool mousedown 1 mouseup 1 mousedown 1 mouseup 1
            wait_for 'Pointer released' 2
            """,
            2
        },
        {
            "press, drag up and release",
            """
            xdotool mousedown 1
            wait_for 'Joystick shown'
            xdotool mousemove --window "$WID" 640 400
            wait_for 'Player walking'
            xdotool mouseup 1
            wait_for 'Pointer released'
            """,
            1
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Every_press_is_released_the_joystick_hides_and_the_player_stands(string what, string steps, int presses)
    {
        // then the pointer moves on with no button held: nothing may follow it
        var lines = await WindowScript.PlayAsync("--level 1 --seed 1", steps + """

            xdotool mousemove --window "$WID" 900 300
            frame
            frame
            """, Limit);
        var play = lines.SkipWhile(static l => !l.StartsWith("Level started", StringComparison.Ordinal)).ToList();
        string Shown() => $"{what}:\n{string.Join("\n", play)}";

        Assert.True(play.Count(static l => l == "Pointer pressed") == presses, Shown());
        Assert.True(play.Count(static l => l == "Pointer released") == presses, Shown());
        var afterRelease = play.Skip(play.LastIndexOf("Pointer released") + 1).ToList();
        Assert.False(afterRelease.Contains("Joystick shown") || afterRelease.Contains("Player walking"), "something followed the pointer after the release: " + Shown());
        Assert.True(play.LastOrDefault(static l => l.StartsWith("Joystick ", StringComparison.Ordinal)) is null or "Joystick hidden", "the joystick stays on screen: " + Shown());
        Assert.True(play.LastOrDefault(static l => l is "Player walking" or "Player standing") is null or "Player standing", "the player walks on: " + Shown());
    }
}
