/*
 * Checks the rays, sphere overlaps and debug outlines that the physics world offers. Many tests
 * share the scene built by Row, a line of colliders along X whose near faces lie at 1.5, 3.5, 5.5
 * and 7.5, and the expected distances follow from those numbers. Several tests move, resize or
 * disable a collider and query again without stepping a frame, since game code expects to see its
 * own changes at once. The two comparers at the end let xUnit compare vectors and floats within a
 * tolerance.
 */
using System.Numerics;
using Bounceline.Engine.Core;
using Bounceline.Engine.Physics;

namespace Bounceline.Engine.Tests.Physics;

public class QueryTests
{
    // three boxes along +X at 2, 4 and 6, on layers PlayerBalls, Bot1Balls, PlayerBalls; a trigger sphere at 8
    private static Arena Row()
    {
        // The caller owns the arena and must dispose it.
        var a = new Arena();
        a.Box("near", new Vector3(2, 0, 0), Vector3.One, TestLayers.PlayerBalls);
        a.Box("middle", new Vector3(4, 0, 0), Vector3.One, TestLayers.Bot1Balls);
        a.Box("far", new Vector3(6, 0, 0), Vector3.One, TestLayers.PlayerBalls);
        a.Sphere("zone", new Vector3(8, 0, 0), 0.5f, TestLayers.Bot1Balls, trigger: true);
        return a;
    }

    [Theory]
    [InlineData(new[] { "Bot1Balls" }, "middle", 3.5f)]
    [InlineData(new[] { "PlayerBalls" }, "near", 1.5f)]
    [InlineData(new[] { "PlayerBalls", "Bot1Balls" }, "near", 1.5f)]
    public void Ray_hits_the_nearest_collider_on_the_masked_layers_and_passes_the_others(string[] layers, string expected, float distance)
    {
        using var a = Row();
        // The direction is three units long on purpose: the distance must still come back in world
        // units and not in multiples of the direction.
        var found = a.Physics.Raycast(Vector3.Zero, Vector3.UnitX * 3f, out var hit, 100f, LayerMask.GetMask(layers));

        Assert.True(found);
        Assert.Equal(expected, hit.GameObject.Name);
        Assert.Equal(distance, hit.Distance, 0.001f);
        Assert.Equal(new Vector3(distance, 0, 0), hit.Point, new Vec3Tolerance(0.001f));
        Assert.Equal(-Vector3.UnitX, hit.Normal, new Vec3Tolerance(0.01f));
        Assert.Same(hit.Collider.Transform, hit.Transform);
    }

    [Fact]
    public void Ray_respects_its_length_an_empty_mask_and_bad_input()
    {
        using var a = Row();
        // The nearest face is at 1.5, so a ray of 1.4 falls short and one of 1.6 reaches it.
        Assert.False(a.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out _, 1.4f));
        Assert.True(a.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out _, 1.6f));
        Assert.False(a.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out _, 100f, LayerMask.Nothing));
        // A direction of zero length and a NaN origin give no hit and no exception; the log must
        // mention unusable input.
        Assert.False(a.Physics.Raycast(Vector3.Zero, Vector3.Zero, out _));
        Assert.False(a.Physics.Raycast(new Vector3(float.NaN, 0, 0), Vector3.UnitX, out _));
        Assert.True(a.Host.Log.Contains("is not usable"));
    }

    [Fact]
    public void Ray_starting_inside_a_collider_passes_it_and_hits_the_next()
    {
        using var a = Row();
        // Starts at the centre of "near", and the mask leaves out "middle". The face of "far" is
        // at 5.5, so the distance is 5.5 - 2 = 3.5.
        Assert.True(a.Physics.Raycast(new Vector3(2, 0, 0), Vector3.UnitX, out var hit, 100f, LayerMask.OfLayer(TestLayers.PlayerBalls)));
        Assert.Equal("far", hit.GameObject.Name);
        Assert.Equal(3.5f, hit.Distance, 0.001f);
    }

    [Fact]
    public void Every_hit_ray_returns_all_masked_colliders_triggers_included_within_its_length()
    {
        using var a = Row();
        var all = a.Physics.RaycastAll(Vector3.Zero, Vector3.UnitX, 100f);
        // Sorted by name here and by distance below, so the test does not depend on the order in
        // which hits are returned.
        Assert.Equal(new[] { "far", "middle", "near", "zone" }, all.Select(h => h.GameObject.Name).Order());
        var sorted = all.OrderBy(h => h.Distance).Select(h => h.Distance).ToArray();
        Assert.Equal(new[] { 1.5f, 3.5f, 5.5f, 7.5f }, sorted, new FloatTolerance(0.001f));

        Assert.Equal(new[] { "middle", "zone" },
            a.Physics.RaycastAll(Vector3.Zero, Vector3.UnitX, 100f, LayerMask.GetMask("Bot1Balls")).Select(h => h.GameObject.Name).Order());
        // A length of 4 reaches the faces at 1.5 and 3.5 but not the one at 5.5.
        Assert.Equal(2, a.Physics.RaycastAll(Vector3.Zero, Vector3.UnitX, 4f).Length);

        var buffer = new RaycastHit[2];
        // Four colliders lie on this ray but the buffer holds two, so the count stops at the
        // buffer's length.
        Assert.Equal(2, a.Physics.RaycastNonAlloc(Vector3.Zero, Vector3.UnitX, buffer, 100f));
        Assert.Empty(a.Physics.RaycastAll(Vector3.Zero, -Vector3.UnitX, 100f));
    }

    /// <summary>
    /// The box runs from 3.5 to 4.5 along X. From x = 3 the gap is 0.5, within a radius of 0.6 but
    /// not 0.4; from x = 4.6 it is 0.1, within 0.2.
    /// </summary>
    [Theory]
    [InlineData(3.0f, 0.6f, true)]   // the box's face at 3.5 lies 0.5 away: inside the sphere though its centre is not
    [InlineData(3.0f, 0.4f, false)]
    [InlineData(4.6f, 0.2f, true)]
    [InlineData(4.0f, 0.1f, true)]   // wholly inside the box
    public void Overlap_sphere_finds_a_collider_whose_surface_not_centre_lies_inside(float x, float radius, bool expected)
    {
        using var a = new Arena();
        a.Box("box", new Vector3(4, 0, 0), Vector3.One);
        var found = a.Physics.OverlapSphere(new Vector3(x, 0, 0), radius);
        Assert.Equal(expected, found.Any(c => c.GameObject.Name == "box"));
    }

    // a box turned 45 degrees about up, and a standing capsule of radius 0.4 whose caps' centres are
    // at y = 0.4 and 1.6 (its bounding box's corner at x 10.4, y 2 lies outside it)
    [Theory]
    [InlineData("box", 1.3f, 0f, 0.1f, true)]
    [InlineData("box", 1.6f, 0f, 0.1f, false)]
    [InlineData("box", 1.6f, 0f, 0.2f, true)]
    [InlineData("capsule", 10.45f, 1f, 0.1f, true)]
    [InlineData("capsule", 10.55f, 1f, 0.1f, false)]
    [InlineData("capsule", 10f, 2.05f, 0.1f, true)]
    [InlineData("capsule", 10f, 2.15f, 0.1f, false)]
    [InlineData("capsule", 10.35f, 1.95f, 0.1f, true)]
    [InlineData("capsule", 10.4f, 2f, 0.1f, false)]
    public void Overlap_sphere_meets_turned_boxes_and_capsules_by_their_true_shape(string expected, float x, float y, float radius, bool hit)
    {
        using var a = new Arena();
        var box = a.Box("box", Vector3.Zero, new Vector3(2, 1, 2));
        // Turned by 45 degrees, the corner reaches 1.414 along X. A sphere at 1.6 comes down to
        // 1.5 with radius 0.1 and misses, and to 1.4 with radius 0.2 and hits.
        box.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);
        // The upper cap's centre is at (10, 1.6) and a touch needs a distance of at most 0.4 + 0.1
        // = 0.5. The point (10.35, 1.95) is 0.495 away and hits; (10.4, 2) is 0.566 away and
        // misses.
        a.Character("capsule", new Vector3(10, 0, 0));
        a.Frames(1);

        var found = a.Physics.OverlapSphere(new Vector3(x, y, 0), radius).Select(c => c.GameObject.Name).ToList();

        Assert.Equal(hit, found.Contains(expected));
    }

    [Fact]
    public void Overlap_sphere_filters_by_layer_sees_triggers_and_skips_disabled_colliders()
    {
        using var a = Row();
        var buffer = new Collider[8];
        // The farthest surfaces, those of "near" and "zone", are 2.5 from x = 5, so a radius of
        // 3.2 takes in all four.
        Assert.Equal(4, a.Physics.OverlapSphereNonAlloc(new Vector3(5, 0, 0), 3.2f, buffer));
        Assert.Equal(new[] { "middle", "zone" },
            a.Physics.OverlapSphere(new Vector3(5, 0, 0), 3.2f, LayerMask.GetMask("Bot1Balls")).Select(c => c.GameObject.Name).Order());

        a.Rt.FindObject("middle")!.GetComponent<BoxCollider>()!.Enabled = false;
        Assert.Equal(new[] { "zone" },
            a.Physics.OverlapSphere(new Vector3(5, 0, 0), 3.2f, LayerMask.GetMask("Bot1Balls")).Select(c => c.GameObject.Name));
        // A negative radius gives an empty result, not an exception.
        Assert.Empty(a.Physics.OverlapSphere(new Vector3(5, 0, 0), -1f));
    }

    [Fact]
    public void Queries_see_colliders_moved_resized_and_relayered_by_code_in_the_same_frame()
    {
        using var a = Row();
        // Puts the colliders through a step first, so the changes below are made to shapes the
        // world already holds.
        a.Frames(1);
        var far = a.Rt.FindObject("far")!;
        far.Transform.Position = new Vector3(0, 30, 0);
        Assert.True(a.Physics.Raycast(new Vector3(0, 20, 0), Vector3.UnitY, out var hit, 20f));
        Assert.Same(far, hit.GameObject);

        // A height of 10 around y = 30 puts the lower face at 25, five above the ray's start. The
        // old size would give 9.5.
        far.GetComponent<BoxCollider>()!.Size = new Vector3(1, 10, 1);
        Assert.True(a.Physics.Raycast(new Vector3(0, 20, 0), Vector3.UnitY, out hit, 20f));
        Assert.Equal(5f, hit.Distance, 0.001f);

        far.Layer = TestLayers.Lines;
        Assert.False(a.Physics.Raycast(new Vector3(0, 20, 0), Vector3.UnitY, out _, 20f, LayerMask.OfLayer(TestLayers.PlayerBalls)));
    }

    [Fact]
    public void Queries_follow_a_walking_character_and_colliders_under_a_parent_moved_or_scaled_by_code()
    {
        using var a = new Arena();
        var walker = a.Character("walker", Vector3.Zero);
        var holder = a.Rt.CreateObject("holder");
        var child = holder.CreateChild("child");
        child.Transform.LocalPosition = new Vector3(0, 0, 10);
        child.AddComponent<SphereCollider>().Radius = 0.5f;
        a.Frames(2);
        var ray = LayerMask.OfLayer(TestLayers.Characters);

        // small steps stay inside the character's node in the tree, a long one leaves it; both are seen at once
        foreach (var x in new[] { 0.05f, 0.1f, 0.15f, 3f, 3.05f })
        {
            walker.Transform.Position = new Vector3(x, 0, 0);
            // After the jump to x = 3 this ray would miss a shape left at its old place. The
            // second ray passes 0.6 beside the axis, outside the radius of 0.4, so it must miss.
            Assert.True(a.Physics.Raycast(new Vector3(x, 1, -5), Vector3.UnitZ, out var hit, 10f, ray));
            Assert.Same(walker.GameObject, hit.GameObject);
            Assert.False(a.Physics.Raycast(new Vector3(x - 0.6f, 1, -5), Vector3.UnitZ, out _, 10f, ray));
            a.Frames(1);
        }

        // the child's own transform never changes: the parent's move and scale reach it
        holder.Transform.Position = new Vector3(20, 0, 0);
        Assert.Equal(new[] { "child" }, a.Physics.OverlapSphere(new Vector3(20, 0, 10), 0.1f).Select(c => c.GameObject.Name));
        Assert.Empty(a.Physics.OverlapSphere(new Vector3(0, 0, 10), 0.1f));
        holder.Transform.LocalScale = new Vector3(4f);
        // Scale 4 takes the child from z = 10 to z = 40 and its radius from 0.5 to 2, so it covers
        // x = 18 to 22 there. The probe at 21.5 would miss if the radius had not been scaled.
        Assert.Equal(new[] { "child" }, a.Physics.OverlapSphere(new Vector3(21.5f, 0, 40), 0.1f).Select(c => c.GameObject.Name));
        a.Frames(1);
        // Asked again after a step, which must not bring back the old place or size.
        Assert.Equal(new[] { "child" }, a.Physics.OverlapSphere(new Vector3(21.5f, 0, 40), 0.1f).Select(c => c.GameObject.Name));
    }

    [Fact]
    public void Rotated_box_is_hit_on_its_rotated_face()
    {
        using var a = new Arena();
        var box = a.Box("box", new Vector3(5, 0, 0), new Vector3(1, 1, 4));
        box.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        Assert.True(a.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var hit));
        // the 4-long side now lies along X
        Assert.Equal(3f, hit.Distance, 0.001f);
    }

    [Fact]
    public void Debug_outlines_give_each_colliders_world_shape()
    {
        using var a = new Arena();
        var box = a.Box("box", new Vector3(1, 2, 3), new Vector3(1, 2, 3), trigger: true);
        box.Transform.LocalScale = new Vector3(2, 2, 2);
        var ch = a.Character("c", new Vector3(5, 0, 0));
        a.Frames(1);

        var outlines = new List<ColliderOutline>();
        a.Physics.GetColliderOutlines(outlines);

        Assert.Equal(2, outlines.Count);
        var b = outlines.Single(o => o.Type == ColliderShapeType.Box);
        // The outline carries the size after scale, twice (1, 2, 3), while the centre stays at the
        // object's position.
        Assert.Equal(new Vector3(2, 4, 6), b.Size);
        Assert.Equal(new Vector3(1, 2, 3), b.Center);
        Assert.True(b.IsTrigger);
        Assert.Equal(ColliderBodyState.Static, b.Body);
        var c = outlines.Single(o => o.Type == ColliderShapeType.Capsule);
        // The feet are at y = 0 and the collider's centre is one above them, so the outline gives
        // the capsule's centre and not the object's position.
        Assert.Equal(new Vector3(5, 1, 0), c.Center, new Vec3Tolerance(1e-4f));
        Assert.Equal(0.4f, c.Radius, 1e-5f);
        Assert.Equal(2f, c.Height, 1e-5f);
        Assert.Equal(ColliderBodyState.Kinematic, c.Body);
        Assert.Same(ch.GetComponent<CapsuleCollider>(), c.Collider);
    }
}

internal sealed class Vec3Tolerance(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= tolerance;

    /// <summary>
    /// Values that count as equal must have equal hash codes. Two vectors within the tolerance can
    /// differ in any digit, so a constant is the simple choice that keeps this rule.
    /// </summary>
    public int GetHashCode(Vector3 obj) => 0;
}

internal sealed class FloatTolerance(float tolerance) : IEqualityComparer<float>
{
    public bool Equals(float x, float y) => MathF.Abs(x - y) <= tolerance;

    /// <summary>
    /// Constant for the same reason as in Vec3Tolerance: 1.5 and 1.5004 are equal at a tolerance of
    /// 0.001 and must hash alike.
    /// </summary>
    public int GetHashCode(float obj) => 0;
}
