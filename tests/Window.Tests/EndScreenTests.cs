namespace Bounceline.Window.Tests;

/// <summary>The end screen's button in a real window under a virtual display, clicked once with xdotool.</summary>
public sealed class EndScreenTests
{
    [Fact]
    public async Task One_click_on_the_lose_screens_restart_button_restarts_the_level()
    {
        // nobody plays level 5, so a bot wins it within a minute or two of game time
        var lines = await WindowScript.PlayAsync("--level 5", """
            wait_for 'Lose screen shown' 1 400
            xdotool mousemove --window "$WID" $(button_at 'Lose screen shown')
            frame
            xdotool click 1
            wait_for 'Level started' 2 180
            """, TimeSpan.FromMinutes(12));
        var shown = lines.ToList().FindIndex(static l => l.StartsWith("Lose screen shown", StringComparison.Ordinal));
        var restarted = lines.ToList().FindLastIndex(static l => l.StartsWith("Level started", StringComparison.Ordinal));
        Assert.True(shown >= 0 && restarted > shown, string.Join("\n", lines));
        // one click pressed it: one press and its release on the screen
        var between = lines.Skip(shown).Take(restarted - shown).ToList();
        Assert.True(between.Count(static l => l == "Pointer pressed") == 1 && between.Count(static l => l == "Pointer released") == 1, string.Join("\n", between));
    }
}
