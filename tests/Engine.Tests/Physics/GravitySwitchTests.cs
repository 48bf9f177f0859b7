/*
 * Checks that a falling body stops where it is when a component turns off its gravity and zeroes
 * its velocity in Update, with short and long frames.
 */
using System.Numerics;
using Bounceline.Engine.Core;
using Bounceline.Engine.Physics;

namespace Bounceline.Engine.Tests.Physics;

public class GravitySwitchTests
{
    /// <summary>Stops its falling body in mid-air from an update, as a thrown ball does when its flight ends.</summary>
    private sealed class MidAirStop : Component
    {
        public int AtFrame;
        public Vector3 HeldAt;

        protected override void Update()
        {
            // Acts in one frame alone, so any later drift shows as a difference from HeldAt.
            if (Time.FrameCount != AtFrame)
                return;
            var rb = GetComponent<Rigidbody>()!;
            rb.UseGravity = false;
            rb.Velocity = Vector3.Zero;
            HeldAt = Transform.Position;
        }
    }

    [Theory]
    [InlineData(0.02)]
    [InlineData(0.125)]
    public void A_falling_body_whose_gravity_goes_off_with_its_velocity_zeroed_stays_where_it_stopped(double frameSeconds)
    {
        using var arena = new Arena(frameSeconds);
        var rb = arena.Ball("b", new Vector3(0, 50, 0));
        var stop = rb.GameObject.AddComponent<MidAirStop>();
        stop.AtFrame = 3;
        arena.Host.StepFrames(10);
        Assert.Equal(Vector3.Zero, rb.Velocity);
        // Compared without a tolerance: even one leftover step of falling would fail.
        Assert.Equal(stop.HeldAt, rb.Transform.Position);
    }
}
