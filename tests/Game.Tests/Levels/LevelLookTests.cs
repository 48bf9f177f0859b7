/*
 * Looks at what the player sees of a level: banner, name tags, confetti meter, end screens and the
 * arrow to the nearest ball. Each test starts a scene through LevelHost, puts objects or names
 * where it needs them, steps game time and reads visibility, text or screen rectangles. Index 0 is
 * the player and the higher ones are bots, in the tags as in the balls. Screen coordinates grow
 * downwards, which decides how the rectangle checks read.
 */
using System.Numerics;
using Bounceline.Engine.Core;
using Bounceline.Engine.UI;
using Bounceline.Match;
using Bounceline.Scenes;
using Bounceline.Tests.Match;
using Bounceline.View;

namespace Bounceline.Tests.Levels;

[Collection(MatchCollection.Name)]
public sealed class LevelLookTests
{
    /// <summary>
    /// Joins flag and name into the smallest rectangle that holds both, so that a flag lying over
    /// another tag's name counts as an overlap too.
    /// </summary>
    private static Rect TagRect(LevelHost level, LookAtCamera tag)
    {
        var ui = level.Host.Runtime.Ui;
        Assert.True(ui.TryGetScreenRect(tag._Flag!, out var flag));
        Assert.True(ui.TryGetScreenRect(tag._Name!, out var name));
        var x0 = MathF.Min(flag.X, name.X);
        var y0 = MathF.Min(flag.Y, name.Y);
        return new Rect(x0, y0, MathF.Max(flag.XMax, name.XMax) - x0, MathF.Max(flag.YMax, name.YMax) - y0);
    }

    /// <summary>
    /// Finds a component the Level does not hand out, and fails if the scene has none or more than
    /// one.
    /// </summary>
    private static T Only<T>(LevelHost level) where T : class
    {
        var found = new List<T>();
        level.Host.Runtime.FindObjectsOfType(found);
        return Assert.Single(found);
    }

    /// <summary>
    /// Strict on both axes: rectangles that only share an edge do not overlap.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void Level_opens_with_its_number_and_the_rule_on_a_banner_that_fades_away(int buildIndex)
    {
        using var level = new LevelHost(startScene: buildIndex);
        var banner = Only<LevelBanner>(level);

        Assert.Equal($"Level {level.Level.Number} · three in a row wins", banner.Label!.PlainText);
        level.StepGameSeconds(1);
        Assert.True(banner.GameObject.ActiveInHierarchy);
        // After one second the banner must still be fully opaque, compared to three decimals.
        Assert.Equal(1f, banner.Label.Color.A, 3);

        level.StepGameSeconds(1.5);
        // At 2.5 s in all, the banner may be fading or already gone; the next check, at 4 s,
        // accepts only gone.
        Assert.True(!banner.GameObject.ActiveInHierarchy || banner.Label.Color.A < 1f);
        level.StepGameSeconds(1.5);
        Assert.False(banner.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void Before_the_first_frame_the_bots_tags_carry_names_and_flags_from_the_pools_and_the_player_its_own()
    {
        // No frame is stepped here, so names and flags must be set while the scene is being built.
        using var level = new LevelHost(startScene: 3);
        var tags = level.Level.Tags;

        Assert.Equal("You", tags[0]._Name!.Value);
        Assert.Equal(BotPools.PlayerFlag.Stripes, tags[0]._Flag!.Picture!.Stripes);
        foreach (var bot in tags.Skip(1))
        {
            Assert.Contains(bot._Name!.Value, BotPools.Names);
            Assert.NotNull(bot._Flag!.Picture);
        }
    }

    [Fact]
    public void Name_tags_of_characters_standing_together_do_not_overlap()
    {
        using var level = new LevelHost(startScene: 2);
        var sides = level.Level.Sides;
        level.Host.Step();
        // Stops the bots, which would otherwise walk apart during the second that the tags get to
        // settle.
        foreach (var bot in sides.Bots)
            bot.BotMoveSpeed = 0f;
        var at = sides.Player.Transform.Position;
        sides.Bots[0].Transform.Position = at + new Vector3(0.3f, 0f, 0.4f);
        sides.Bots[1].Transform.Position = at + new Vector3(-0.2f, 0f, 0.8f);
        level.StepGameSeconds(1);

        var rects = level.Level.Tags.Select(t => TagRect(level, t)).ToArray();
        // Starting j after i takes each pair once and never compares a tag with itself.
        for (var i = 0; i < rects.Length; i++)
        {
            for (var j = i + 1; j < rects.Length; j++)
                Assert.False(Overlap(rects[i], rects[j]), $"tags {i} and {j} overlap: {rects[i]} {rects[j]}");
        }
    }

    [Fact]
    public void Confetti_meter_is_part_of_the_debug_view_not_of_the_win_screen()
    {
        using var level = new LevelHost(startScene: 2);
        level.Host.Step();
        var meter = level.Level.ConfettiMeter.slider!;

        Assert.False(meter.GameObject.ActiveInHierarchy);
        // The win screen is hidden at this point, so the search has to include inactive objects to
        // mean anything.
        Assert.Null(level.Level.Arena.LevelWinCanvas.GetComponentInChildren<Slider>(true));
        // the window turns the view on and off (F3, or --debug from the start)
        level.Host.Runtime.Application.DebugView = true;
        level.Host.Step();
        Assert.True(meter.GameObject.ActiveInHierarchy);
        // it says what it meters
        var label = meter.GameObject.GetComponentInChildren<Text>();
        // The pattern fails for a missing label as well as for a hidden one.
        Assert.True(label is { GameObject.ActiveInHierarchy: true }, "the meter has no label");
        Assert.Equal(LevelHud.ConfettiMeterLabel, label!.PlainText);
        level.Host.Runtime.Application.DebugView = false;
        level.Host.Step();
        Assert.False(meter.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void Winning_line_glows_and_the_end_screens_panel_leaves_the_wall_in_sight_and_names_the_winner()
    {
        using var level = new LevelHost(startScene: 2);
        level.Host.Step();
        var arena = level.Level.Arena;
        var balls = level.Level.Sides.Balls[1];
        // bot 1 lands three across the bottom
        for (var line = 1; line <= 3; line++)
        {
            balls[line].CloseCollider();
            arena.Launch(balls[line], line, 1, hit: true);
        }
        Assert.True(level.Host.StepUntil(() => level.Gm.IsDecided, 10));
        // Taken once the match is decided, as the size to measure the pulse against. The check 0.3
        // s later wants more than 5% growth, so it depends on the timing of the pulse.
        var scale = balls[1].Transform.LocalScale.X;
        level.StepGameSeconds(0.3);

        Assert.True(balls[1].Transform.LocalScale.X > scale * 1.05f, "the winning balls do not pulse");
        Assert.True(level.Host.StepUntil(() => arena.LevelFailedCanvas.ActiveSelf, 3));
        var botName = level.Level.Tags[1]._Name!.PlainText;
        Assert.Equal(botName + "'s line wins", arena.LoseCaption.PlainText);
        // Takes the first Image found under the canvas as the panel.
        var panel = arena.LevelFailedCanvas.GetComponentInChildren<Image>()!;
        Assert.True(level.Host.Runtime.Ui.TryGetScreenRect(panel, out var rect));
        var wall = level.Level.Sides.Camera.WorldToScreenPoint(arena.Slots[2][5].Transform.Position, level.Host.Runtime.Screen);
        // A larger Y is lower on the screen, so the panel has to begin below the projected top
        // slot.
        Assert.True(rect.Y > wall.Y, $"the panel at {rect} covers the wall's top at {wall}");
        Assert.True(rect.Height < level.Host.Runtime.Screen.Height / 2f);
    }

    [Theory]
    [InlineData(1, "Yuki (orange, left)'s line wins")]
    [InlineData(2, "Yuki (red, right)'s line wins")]
    public void Two_bots_of_one_name_are_told_apart_on_the_lose_screen_by_colour_and_side(int winner, string caption)
    {
        using var level = new LevelHost(startScene: 2);
        level.Host.Step();
        // the draws are independent: both bots may carry one name
        level.Level.Tags[1]._Name!.Value = "Yuki";
        // Equal names force the caption to add colour and side; the test above sees the plain
        // form, with the name alone.
        level.Level.Tags[2]._Name!.Value = "Yuki";
        var arena = level.Level.Arena;
        var balls = level.Level.Sides.Balls[winner];
        for (var line = 1; line <= 3; line++)
        {
            balls[line].CloseCollider();
            arena.Launch(balls[line], line, winner, hit: true);
        }
        // Waits for the screen and not just for the decision, because the screen comes up some
        // time after it.
        Assert.True(level.Host.StepUntil(() => arena.LevelFailedCanvas.ActiveSelf, 10));

        Assert.Equal(caption, arena.LoseCaption.PlainText);
        Assert.Equal(winner, level.Gm.Winner);
    }

    [Fact]
    public void Arrow_at_the_edge_points_to_the_nearest_ball_while_none_is_in_sight()
    {
        using var level = new LevelHost(startScene: 2);
        level.Host.Step();
        var balls = level.Level.Sides.Balls[0];
        var pointer = Only<BallPointer>(level);
        // The scene starts with a ball in sight, so the arrow is hidden until the balls are moved
        // away.
        Assert.False(pointer.Showing);

        // every ball off to the left, below the screen's bottom edge
        foreach (var ball in balls)
            ball.Transform.Position = new Vector3(-19f, 0.5f, -17.5f);
        level.StepGameSeconds(0.2);
        Assert.True(pointer.Showing);
        var r = pointer.Arrow!.Rotation;
        // This quarter turn covers the directions between left and down, where the balls now lie.
        Assert.InRange(r, 90f, 180f);

        // One ball back in view is enough to hide the arrow, though the others are still far off.
        balls[0].Transform.Position = level.Level.Sides.Player.Transform.Position + new Vector3(2f, -0.5f, 2f);
        level.StepGameSeconds(0.2);
        Assert.False(pointer.Showing);
    }
}
