/*
 * Checks the geometry of transforms and the Mathx helpers behind them: Euler angles, parent and
 * child poses, LookAt and MoveTowards. The expected values are worked out by hand from a
 * convention in which forward is +Z, up is +Y and angles are in degrees. Near allows for rounding,
 * while exact asserts are kept for results that must not drift.
 */
using System.Numerics;
using Bounceline.Engine.Hosting;
using Bounceline.Engine.Mathematics;

namespace Bounceline.Engine.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// Compares the straight-line distance, so the tolerance covers the three axes together.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// A positive turn about Y takes forward from +Z to +X, and a positive turn about X tips it
    /// down to -Y.
    /// </summary>
    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]
    [InlineData(0, -90, 0, -1, 0, 0)]
    [InlineData(90, 0, 0, 0, -1, 0)]
    [InlineData(0, 180, 0, 0, 0, -1)]
    public void Euler_angles_turn_forward_as_degrees_about_the_axes(float x, float y, float z, float fx, float fy, float fz)
    {
        using var host = new HeadlessHost();
        var t = host.Runtime.CreateObject("o").Transform;
        t.EulerAngles = new Vector3(x, y, z);
        Near(new Vector3(fx, fy, fz), t.Forward);
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(350, 45, 5)]
    [InlineData(0, 270, 0)]
    public void Euler_angles_read_back_as_set(float x, float y, float z)
    {
        // Angles read back between 0 and 360: 350 must not return as -10, nor 270 as -90. The
        // tolerance is wider because the angles pass through a quaternion and back.
        var back = Mathx.ToEuler(Mathx.Euler(x, y, z));
        Near(new Vector3(x, y, z), back, 1e-2f);
    }

    [Fact]
    public void Child_world_pose_follows_parent_and_setting_world_position_keeps_it()
    {
        using var host = new HeadlessHost();
        var rt = host.Runtime;
        var parent = rt.CreateObject("parent").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        var child = parent.GameObject.CreateChild("child", new Vector3(0, 0, 2)).Transform;
        // The parent's 90 degree turn takes the local offset (0, 0, 2) to (2, 0, 0), which is
        // added to the parent's (10, 0, 0).
        Near(new Vector3(12, 0, 0), child.Position);
        child.Position = new Vector3(10, 5, 0);
        // The new offset from the parent, (0, 5, 0), lies along the axis of its turn, so the turn
        // leaves it unchanged.
        Near(new Vector3(0, 5, 0), child.LocalPosition);
        child.SetParent(null);
        Near(new Vector3(10, 5, 0), child.Position);
        Assert.Equal(0, parent.ChildCount);
    }

    [Fact]
    public void Cached_world_poses_follow_every_change_up_the_hierarchy()
    {
        using var host = new HeadlessHost();
        var rt = host.Runtime;
        var root = rt.CreateObject("root").Transform;
        var mid = root.GameObject.CreateChild("mid", new Vector3(1, 0, 0)).Transform;
        var leaf = mid.GameObject.CreateChild("leaf", new Vector3(0, 0, 1)).Transform;
        // Reading the pose before each change gives a cache something to hold, so a missed
        // invalidation would show in the next read.
        Near(new Vector3(1, 0, 1), leaf.Position);

        root.Position = new Vector3(0, 5, 0);
        Near(new Vector3(1, 5, 1), leaf.Position);
        mid.LocalRotation = Mathx.Euler(0, 90, 0);
        // Mid stands at (1, 5, 0), and its turn takes leaf's offset (0, 0, 1) to (1, 0, 0).
        Near(new Vector3(2, 5, 0), leaf.Position);
        root.LocalScale = new Vector3(2, 2, 2);
        // Only the offset from root doubles: (2, 0, 0) becomes (4, 0, 0), added to root's (0, 5,
        // 0).
        Near(new Vector3(4, 5, 0), leaf.Position);
        Near(new Vector3(2, 2, 2), leaf.LossyScale);

        var other = rt.CreateObject("other").Transform;
        other.Position = new Vector3(-10, 0, 0);
        mid.SetParent(other, worldPositionStays: false);
        // Mid keeps its local offset (1, 0, 0) under the new parent at -10, and root's doubling no
        // longer applies.
        Near(new Vector3(-9, 0, 0), mid.Position);
        Near(new Vector3(-8, 0, 0), leaf.Position);
        Near(new Vector3(0, 0, 1), leaf.InverseTransformPoint(leaf.TransformPoint(new Vector3(0, 0, 1))));
    }

    [Fact]
    public void LookAt_points_forward_at_the_target_with_up_kept_upward()
    {
        using var host = new HeadlessHost();
        var t = host.Runtime.CreateObject("eye").Transform;
        t.Position = new Vector3(0, 5, -10);
        t.LookAt(Vector3.Zero, Mathx.Up);
        Near(Vector3.Normalize(new Vector3(0, -5, 10)), t.Forward);
        // Forward dips by 5 over 10, so up's Y should be about 0.894; a level right axis shows
        // that there is no roll.
        Assert.True(t.Up.Y > 0.8f);
        Assert.True(Math.Abs(t.Right.Y) < 1e-4f);
    }

    [Fact]
    public void MoveTowards_stops_exactly_at_the_target()
    {
        var p = Vector3.Zero;
        // Steps of 0.3 reach 0.9 after three, the fourth is cut short at 1, and the remaining six
        // must stay there.
        for (var i = 0; i < 10; i++)
            p = Mathx.MoveTowards(p, new Vector3(1, 0, 0), 0.3f);
        Assert.Equal(new Vector3(1, 0, 0), p);
        Assert.Equal(0.5f, Mathx.MoveTowards(0.2f, 1f, 0.3f), 5);
    }

    [Fact]
    public void Parenting_under_own_child_is_refused()
    {
        using var host = new HeadlessHost();
        var a = host.Runtime.CreateObject("a");
        var b = a.CreateChild("b");
        // Since b is already a's child, accepting this would close a loop in the hierarchy.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
    }
}
