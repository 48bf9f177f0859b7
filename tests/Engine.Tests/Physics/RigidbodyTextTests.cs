/*
 * Pins the one-line text a Rigidbody gives for logs: name, velocity, flags and mass, plus a suffix
 * once the body is asleep. The first test sets known values and compares ToString with TryFormat
 * and with string interpolation. The second covers the sleeping suffix and a name of 400
 * characters.
 */
using System.Globalization;
using System.Numerics;

namespace Bounceline.Engine.Tests.Physics;

/// <summary>The body's text for logs, as a string and written into a buffer.</summary>
public sealed class RigidbodyTextTests
{
    [Fact]
    public void The_text_names_the_object_its_motion_and_settings_the_same_either_way()
    {
        using var a = new Arena();
        a.Floor();
        var ball = a.Ball("Ball2_6", new Vector3(0, 0.5f, 0), mass: 1.25f);
        ball.UseGravity = false;
        // Velocity parts show at most three decimals and no trailing zeros: 1.23456 reads 1.235,
        // and 0 stays 0.
        ball.Velocity = new Vector3(1.23456f, -0.5f, 0f);
        Assert.Equal("Ball2_6 (Rigidbody) velocity (1.235, -0.5, 0) kinematic False gravity False mass 1.25", ball.ToString());

        Span<char> buffer = stackalloc char[200];
        Assert.True(ball.TryFormat(buffer, out var written, default, null));
        Assert.Equal(ball.ToString(), buffer[..written].ToString());
        Assert.Equal("Current ball rb" + ball, string.Create(CultureInfo.InvariantCulture, $"Current ball rb{ball}"));

        // too small a buffer is a refusal, not a cut text
        Assert.False(ball.TryFormat(buffer[..20], out _, default, null));
    }

    [Fact]
    public void A_sleeping_body_says_so_and_a_long_name_is_not_cut()
    {
        using var a = new Arena();
        a.Floor();
        var ball = a.Ball("ball", new Vector3(0, 3, 0));
        // Six seconds let the ball fall from height 3, settle and go to sleep.
        a.Seconds(6);
        Assert.True(ball.IsSleeping);
        Assert.EndsWith(" sleeping", ball.ToString(), StringComparison.Ordinal);

        var name = new string('n', 400);
        ball.GameObject.Name = name;
        Assert.StartsWith(name + " (Rigidbody) velocity (", ball.ToString(), StringComparison.Ordinal);
    }
}
