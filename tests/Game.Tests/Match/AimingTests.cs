/*
 * Checks the throwing arithmetic in KorviLibrary and the aim lines that BallThrowLiner lays out
 * with it. The first tests compare single formulas with worked values. The later ones take the
 * arena of a MatchHost, recompute each flight from the line's speed and time, and check that the
 * ball and every marker lie on the same arc. Gravity is 9.81 throughout, so 4.905 in the position
 * formulas is half of it.
 */
using System.Numerics;
using Bounceline.Engine.Core;
using Bounceline.Match;
using Bounceline.Scenes;

namespace Bounceline.Tests.Match;

[Collection(MatchCollection.Name)]
public sealed class AimingTests
{
    /// <summary>
    /// The time is that of the way down through the end height: (speed + sqrt(speed² - 2 * 9.81 *
    /// rise)) / 9.81. A rise of 5 at speed 10 gives (10 + 1.378) / 9.81 = 1.160. A rise of 6 needs
    /// 117.72 under the root but has only 100, so the height is out of reach and the answer is 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 5f, 10f, 1.160f)]
    [InlineData(0f, 0f, 10f, 2.039f)]
    [InlineData(2f, 8f, 10f, 0f)]
    public void TimerCalculator_flight_time(float startY, float endY, float speed, float expected)
    {
        using var match = new MatchHost();
        // Drops what the match logged while it was set up, so the count below sees only this
        // call's error.
        match.Host.Log.ClearCaptured();

        var t = KorviLibrary.TimerCalculator(startY, endY, speed);

        Assert.Equal(expected, t, 3);
        Assert.Equal(expected == 0f ? 1 : 0, match.Errors.Count(l => l.Text == "Speed is very low increase it!"));
    }

    [Theory]
    [InlineData(1f, 0f, 1f, 0f, 0f)]     // right faces +x
    [InlineData(0f, -1f, 0f, 0f, -1f)]   // down faces -z
    [InlineData(0f, 1f, 0f, 0f, 1f)]     // up faces +z
    [InlineData(-1f, 0f, -1f, 0f, 0f)]   // left faces -x
    public void JoystickRotate_faces_the_joystick_direction(float hor, float ver, float x, float y, float z)
    {
        using var match = new MatchHost();
        var player = match.Scene.Pickers[0].Transform;

        KorviLibrary.JoystickRotate(hor, ver, player);

        var forward = player.Forward;
        Assert.Equal(x, forward.X, 4);
        Assert.Equal(y, forward.Y, 4);
        Assert.Equal(z, forward.Z, 4);
    }

    [Fact]
    public void JoystickMove_moves_by_frame_time_and_not_at_all_when_idle()
    {
        using var match = new MatchHost(frameSeconds: 0.125);
        // One step first, so that the frame time the move multiplies by has been set.
        match.Host.Step();
        var player = match.Scene.Pickers[0].Transform;
        var start = player.Position;

        KorviLibrary.JoystickMove(0f, 0f, player, 5f);
        Assert.Equal(start, player.Position);

        KorviLibrary.JoystickMove(1f, -0.5f, player, 4f);
        // Stick times speed times frame time: 1 * 4 * 0.125 = 0.5 on x and -0.5 * 4 * 0.125 =
        // -0.25 on z. These are exact in binary, so no tolerance is needed.
        Assert.Equal(start + new Vector3(0.5f, 0f, -0.25f), player.Position);
    }

    /// <summary>
    /// Height is speed * time - 4.905 * time²: 10 * 0.5 - 1.22625 = 3.77375, and 6 - 4.905 = 1.095.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 10f, 3.77375f)]
    [InlineData(1f, 6f, 1.095f)]
    public void Vertical_throw_formulas(float time, float speed, float height)
    {
        Assert.Equal(height, KorviLibrary.FallingVerticallyHeight(time, speed), 3);
        Assert.Equal(speed - 9.81f * time, KorviLibrary.FallingVerticallySpeed(time, speed, null), 4);
        var position = KorviLibrary.VerticalHorizontalPosition(time, 3f, speed);
        Assert.Equal(0f, position.X);
        Assert.Equal(height, position.Y, 3);
        Assert.Equal(3f * time, position.Z, 4);
        // TimeIteration is the time of a fall from rest through the height, so it is not the
        // inverse of the throw above.
        Assert.Equal(MathF.Sqrt(2f * height / 9.81f), KorviLibrary.TimeIteration(height), 4);
    }

    [Fact]
    public void Laid_out_aim_lines_bring_a_ball_to_the_top_of_their_line_in_their_flight_time()
    {
        using var match = new MatchHost();
        var arena = match.Arena;
        for (var i = 0; i < ArenaBuilder.LineCount; i++)
        {
            var aim = arena.AimLines[i];
            var start = arena.AimStarts[i].Position;
            var top = arena.Slots[i][^1].Transform.Position;
            // The line's speed is relative to its place: Y goes straight up and Z along the stand
            // point's forward, so it has to be turned into world space before use.
            var v = new Vector3(0f, aim.BallThrowSpeed.Y, 0f) + arena.Places[i].StandPoint.Forward * aim.BallThrowSpeed.Z;
            var t = aim.Timer;

            var landing = start + v * t + new Vector3(0f, -4.905f * t * t, 0f);

            Assert.True(Vector3.Distance(top, landing) < 0.01f, $"line {i}: {landing} vs {top}");
            Assert.Equal(aim.BallThrowSpeedCalculator, aim.BallThrowSpeed);
            Assert.True(aim.Timer > 0.5f);
            // every marker lies on the arc, at equal time steps
            var markers = aim.Transform.ChildCount;
            for (var m = 0; m < markers; m++)
            {
                // N markers leave N - 1 gaps, which puts the first marker at the throw and the
                // last at the landing.
                var tm = t / (markers - 1) * m;
                var expected = start + v * tm + new Vector3(0f, -4.905f * tm * tm, 0f);
                Assert.True(Vector3.Distance(expected, aim.Transform.GetChild(m).Position) < 0.01f, $"line {i} marker {m}");
            }
        }
        // One log line of each kind per aim line shows that each was laid out exactly once.
        Assert.Equal(ArenaBuilder.LineCount, match.CountStartingWith("X speed "));
        Assert.Equal(ArenaBuilder.LineCount, match.CountStartingWith("Distance "));
    }

    /// <summary>
    /// Marker times are spaced by the flight time over markers - 1, which has no meaning for one
    /// marker or none.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void ArrangeThem_with_fewer_than_two_markers_logs_and_leaves_the_template(int markers)
    {
        using var match = new MatchHost();
        var rt = match.Host.Runtime;
        var template = rt.CreateTemplate("Short");
        for (var m = 0; m < markers; m++)
            template.CreateChild("Marker" + m, new Vector3(1f, 2f, 3f));
        template.Transform.Position = new Vector3(5f, 5f, 5f);
        var liner = template.AddComponent<BallThrowLiner>();
        liner.StartPos = rt.CreateObject("S").Transform;
        liner.EndPos = rt.CreateObject("E").Transform;
        liner.EndPos.Position = new Vector3(0f, 1f, 10f);
        liner.YSpeed = 8f;
        // A recognisable time, so the check below can tell an untouched value from a recalculated
        // one.
        liner.Timer = 0.7f;
        match.Host.Log.ClearCaptured();

        liner.ArrangeThem();

        Assert.Single(match.Errors);
        Assert.Equal(0.7f, liner.Timer);
        Assert.Equal(0f, liner.X_Speed);
        Assert.Equal(Vector3.Zero, liner.BallThrowSpeedCalculator);
        Assert.Equal(new Vector3(5f, 5f, 5f), template.Transform.Position);
        if (markers == 1)
            Assert.Equal(new Vector3(1f, 2f, 3f), template.Transform.GetChild(0).LocalPosition);
    }

    [Fact]
    public void Arrow_points_at_the_first_line_on_the_players_copy_only()
    {
        using var match = new MatchHost();
        match.Host.Step();
        var arena = match.Arena;
        var playerCopy = match.Host.Runtime.Instantiate(arena.AimLines[1].GameObject, Vector3.Zero, Quaternion.Identity).GetComponent<BallThrowLiner>()!;
        var botCopy = match.Host.Runtime.Instantiate(arena.AimLines[1].GameObject, Vector3.Zero, Quaternion.Identity).GetComponent<BallThrowLiner>()!;
        // Only this copy is marked, and before the frames run; the two are otherwise made from the
        // same aim line.
        playerCopy.IsPlayer = true;

        match.Host.StepFrames(2);

        Assert.Equal(arena.Lines[1].Transform.Position, playerCopy.ArrowIndicator!.Position);
        Assert.Equal(new Vector3(99f, 99f, 99f), botCopy.ArrowIndicator!.Position);
        // The bot's copy shows no arrow but must still carry the throw speed laid out on the line
        // it was copied from.
        Assert.Equal(arena.AimLines[1].BallThrowSpeed, botCopy.BallThrowSpeed);
        Assert.Equal(LayerMask.GetMask("Lines"), playerCopy.LinesLayerMask);
    }
}
