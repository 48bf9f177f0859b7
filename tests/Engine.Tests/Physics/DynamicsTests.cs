/*
 * Runs small scenes through the simulation and checks how bodies fall, rest, bounce, take forces,
 * follow their transforms and enter or leave the world. Most scenes use an Arena with its floor at
 * y = 0, so a resting ball's centre should be at its radius. A second group looks into the Jitter
 * library by reflection, to check that the tables and lists JitterTuning enlarges or shrinks have
 * the expected room before play needs it. Those tests depend on private names in Jitter and fail
 * when a name is gone.
 */
using System.Numerics;
using Bounceline.Engine.Core;
using Bounceline.Engine.Physics;

namespace Bounceline.Engine.Tests.Physics;

public class DynamicsTests
{
    [Theory]
    [InlineData(0.5f)]
    [InlineData(0.25f)]
    public void Dropped_ball_comes_to_rest_on_the_floor_with_its_centre_at_its_radius_and_sleeps(float radius)
    {
        using var a = new Arena();
        a.Floor();
        var ball = a.Ball("ball", new Vector3(0, 5, 0), radius);

        // An early look proves that the ball is moving at all. Without it, the later asserts would
        // not tell a fall from a ball placed at rest.
        a.Frames(10);
        Assert.True(ball.Transform.Position.Y < 5f, "the ball falls");
        a.Seconds(6);

        Assert.Equal(radius, ball.Transform.Position.Y, 0.02f);
        Assert.InRange(ball.Velocity.Length(), 0f, 0.05f);
        Assert.True(ball.IsSleeping, ball.ToString());
    }

    [Fact]
    public void Bouncy_ball_bounces_back_up_and_a_wall_stops_a_rolling_ball()
    {
        using var a = new Arena();
        a.Floor();
        a.Box("wall", new Vector3(3, 1, 0), new Vector3(1, 2, 10));
        var ball = a.Ball("ball", new Vector3(0, 3, 0));
        // The material is set on the ball alone; the floor and the wall keep what they have.
        ball.GetComponent<SphereCollider>()!.Material = new PhysicMaterial { Bounciness = 0.8f };

        var wentUpAfterLanding = false;
        var landed = false;
        // 150 frames are three seconds. Landing counts once the centre is below 0.6, within 0.1 of
        // its resting height, and an upward speed counts after that, so the two flags must be set
        // in this order.
        for (var i = 0; i < 150; i++)
        {
            a.Frames(1);
            if (ball.Transform.Position.Y < 0.6f)
                landed = true;
            if (landed && ball.Velocity.Y > 1f)
                wentUpAfterLanding = true;
        }
        Assert.True(wentUpAfterLanding);

        ball.Velocity = new Vector3(6, 0, 0);
        // The peak is followed frame by frame because the ball may have rolled back by the end.
        // With radius 0.5 its centre should stop near 2.5 - 0.5 = 2.
        var furthest = 0f;
        for (var i = 0; i < 150; i++)
        {
            a.Frames(1);
            furthest = MathF.Max(furthest, ball.Transform.Position.X);
        }
        // the wall's face is at x = 2.5: the ball reaches it, bounces off and never goes through
        Assert.InRange(furthest, 1.9f, 2.1f);
        Assert.True(ball.Transform.Position.X < 2f);
    }

    /// <summary>
    /// One step lasts 0.02. Force gives 100 / mass * 0.02, so 2 at mass 1 and 0.5 at mass 4.
    /// Acceleration leaves out the mass: 100 * 0.02 = 2. Impulse leaves out the time: 100 / 2 = 50.
    /// VelocityChange leaves out both and gives 100.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 1f, 2f)]
    [InlineData(ForceMode.Force, 4f, 0.5f)]
    [InlineData(ForceMode.Acceleration, 4f, 2f)]
    [InlineData(ForceMode.Impulse, 2f, 50f)]
    [InlineData(ForceMode.VelocityChange, 2f, 100f)]
    public void Force_of_100_up_changes_vertical_speed_by_its_mode(ForceMode mode, float mass, float expectedDeltaV)
    {
        using var a = new Arena();
        var rb = a.Ball("body", new Vector3(0, 10, 0), mass: mass);
        // Gravity would take its own share of speed off in each step and blur the expected values.
        rb.UseGravity = false;
        a.Frames(2);

        rb.AddForce(new Vector3(0, 100, 0), mode);
        a.Frames(1);
        Assert.Equal(expectedDeltaV, rb.Velocity.Y, 0.001f);

        // acts once: the next steps keep the speed
        a.Frames(3);
        Assert.Equal(expectedDeltaV, rb.Velocity.Y, 0.001f);
    }

    [Fact]
    public void Force_on_a_body_resting_on_the_floor_lifts_it_by_two_units_per_second()
    {
        using var a = new Arena();
        a.Floor();
        var rb = a.Ball("body", new Vector3(0, 0.5f, 0));
        a.Seconds(3);
        // The body must be asleep here, so that the force also has to wake it.
        Assert.True(rb.IsSleeping);

        rb.AddForce(new Vector3(0, 100, 0));
        a.Frames(1);

        // one step: +2 from the force, gravity's 0.196 taken off once it leaves the floor
        Assert.InRange(rb.Velocity.Y, 1.75f, 2.01f);
    }

    [Fact]
    public void Invalid_values_are_refused_with_a_log_line()
    {
        using var a = new Arena();
        var rb = a.Ball("body", new Vector3(0, 3, 0));
        // The three bad values go in one after another without an exception; the asserts then
        // check that the body kept its earlier state.
        rb.Mass = -2f;
        rb.Velocity = new Vector3(float.NaN, 0, 0);
        rb.AddForce(new Vector3(float.PositiveInfinity, 0, 0));
        a.Frames(3);

        // One is the mass that Ball gave the body, so the refused value left it untouched.
        Assert.Equal(1f, rb.Mass);
        // A NaN velocity or an infinite force that got through would have spread to the position
        // within these frames.
        Assert.True(Conv.Finite(rb.Transform.Position));
        var log = string.Join("\n", a.Host.Log.Texts);
        Assert.Contains("mass -2 must be positive", log);
        Assert.Contains("not finite", log);
    }

    [Fact]
    public void Velocity_set_by_code_moves_a_dynamic_body_and_gravity_off_keeps_it_level()
    {
        using var a = new Arena();
        var rb = a.Ball("body", new Vector3(0, 3, 0));
        rb.UseGravity = false;
        rb.Velocity = new Vector3(2, 0, 0);
        // Two units per second for one second should give x = 2, with the height unchanged because
        // gravity is off.
        a.Seconds(1);
        Assert.Equal(2f, rb.Transform.Position.X, 0.05f);
        Assert.Equal(3f, rb.Transform.Position.Y, 0.001f);
    }

    [Fact]
    public void Kinematic_body_follows_its_transform_pushes_a_ball_and_falls_once_dynamic()
    {
        using var a = new Arena();
        a.Floor();
        var ball = a.Ball("ball", new Vector3(1.5f, 0.5f, 0));
        var pusher = a.Character("pusher", new Vector3(0, 0, 0));
        a.Seconds(2);
        Assert.True(ball.IsSleeping);

        // The pusher moves 0.05 per frame, 2.5 units in all. Its radius of 0.4 and the ball's 0.5
        // meet when the centres are 0.9 apart, at pusher x = 0.6, and at the end the ball must be
        // at about 3.4 or beyond.
        for (var i = 0; i < 50; i++)
        {
            pusher.Transform.Position += new Vector3(0.05f, 0, 0);
            a.Frames(1);
        }
        Assert.True(ball.Transform.Position.X > 3f, $"pushed ball at {ball.Transform.Position}");
        // The exact distance shows that the contact with the ball did not push the kinematic body
        // back.
        Assert.Equal(2.5f, pusher.Transform.Position.X, 0.001f);

        // lifted and switched to dynamic: it wakes and falls to the floor
        pusher.Transform.Position = new Vector3(-5, 3, 0);
        // Two frames as a kinematic body at the new height, so the switch below acts on a body
        // that hangs still in the air.
        a.Frames(2);
        pusher.IsKinematic = false;
        a.Seconds(2);
        Assert.True(pusher.Transform.Position.Y < 0.1f, pusher.ToString());
    }

    [Fact]
    public void Pair_table_starts_small_and_grows_when_a_crowd_outgrows_it()
    {
        using var a = new Arena();
        a.Floor();
        // The balls stand at x = -13 to 14, inside the floor's half width of 20, and 3 apart, so
        // they touch the floor but not each other.
        var balls = Enumerable.Range(0, 10).Select(i => a.Ball("ball" + i, new Vector3(i * 3f - 13f, 0.5f, 0))).ToList();
        a.Frames(2);
        Assert.Equal(JitterTuning.StartSlots, a.Physics.PairTable.Slots);
        var pairs = a.Physics.PairTable.Pairs;
        // Ten balls on one floor make at least ten pairs, and the table should be no more than
        // half full.
        Assert.InRange(pairs, 10, JitterTuning.StartSlots / 2);

        // 60 balls dropped into one heap: more than 1,770 candidate pairs, so the table grows and the heap spreads
        for (var i = 0; i < 60; i++)
            a.Ball("heap" + i, new Vector3(0.01f * i, 3f + 0.02f * i, 15f));
        a.Frames(3);
        Assert.True(a.Physics.PairTable.Slots > JitterTuning.StartSlots, $"{a.Physics.PairTable}");
        a.Seconds(3);
        // The first row must still rest at its radius: a contact lost while the table grew would
        // let a ball sink.
        Assert.All(balls, b => Assert.Equal(0.5f, b.Transform.Position.Y, 0.02f));
        Assert.Equal(70, a.Physics.BodyCount);
    }

    [Fact]
    public void Jitter_internals_that_the_world_tunes_are_still_where_it_looks_for_them()
    {
        // a Jitter release that moves them leaves the world untuned, not broken: this says so
        using var world = new Jitter2.World();
        Assert.True(JitterTuning.TryShrinkPairTable(world.DynamicTree, 2048));
        Assert.Equal(2048, world.DynamicTree.HashSetInfo.TotalSize);
        Assert.True(JitterTuning.TryReserveContacts(world.CreateRigidBody()));
        Assert.True(JitterTuning.TryReserveWorldContacts(world));
        Assert.True(JitterTuning.TryReserveMovedShapes(world.DynamicTree, 100));
        // Asking for room for 100 gives 128, so the room can be larger than the request.
        Assert.Equal(128, MovedShapesRoom(world.DynamicTree));
        Assert.True(JitterTuning.TryReserveIslandSplit());
    }

    [Fact]
    public void The_thread_that_steps_the_world_has_room_to_split_a_big_island_before_play_splits_one()
    {
        // the split's search lists are kept per thread and grew on the first big split, in play
        // (a ball rolling off a pile); a world made on this thread gives them room up front
        var split = typeof(Jitter2.World).Assembly.GetType("Jitter2.Collision.IslandHelper")!;
        // Filled by the new thread and read here after Join, so the two threads do not use it at
        // the same time.
        var rooms = new Dictionary<string, int>();
        Exception? failure = null;
        // a fresh thread: one whose lists an earlier test grew would prove nothing
        var thread = new Thread(() =>
        {
            // An exception that escapes a plain thread ends the whole test process, so it is kept
            // and checked after Join.
            try
            {
                using var a = new Arena();
                a.Floor();
                a.Frames(1);
                foreach (var name in new[] { "leftSearchQueue", "rightSearchQueue", "visitedBodiesLeft", "visitedBodiesRight" })
                {
                    // The fields must be read on this thread, as another thread would see its own
                    // lists. EnsureCapacity(0) returns the queue's capacity without growing it. A
                    // null or another type gives -1, which fails the check against SplitRoom.
                    rooms[name] = split.GetField(name, System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic)!.GetValue(null) switch
                    {
                        Queue<Jitter2.Dynamics.RigidBody> q => q.EnsureCapacity(0),
                        List<Jitter2.Dynamics.RigidBody> l => l.Capacity,
                        _ => -1,
                    };
                }
            }
            catch (Exception e)
            {
                failure = e;
            }
        });
        thread.Start();
        thread.Join();
        Assert.Null(failure);
        // Assert.All passes on an empty collection, so the count is checked first.
        Assert.Equal(4, rooms.Count);
        Assert.All(rooms, r => Assert.True(r.Value >= JitterTuning.SplitRoom, $"{r.Key}: room for {r.Value}"));
    }

    /// <summary>
    /// Reads the capacity of the tree's private list of moved shapes, not how many it holds. If
    /// either name is missing, the null that reflection returns makes this throw and the test fail.
    /// </summary>
    private static int MovedShapesRoom(Jitter2.Collision.DynamicTree tree)
    {
        var moved = typeof(Jitter2.Collision.DynamicTree).GetField("movedProxies", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.GetValue(tree)!;
        return (int)moved.GetType().GetProperty("InternalSize")!.GetValue(moved)!;
    }

    [Fact]
    public void The_broad_phase_has_room_for_every_shape_to_move_at_once_before_play_moves_them()
    {
        // its list of moved shapes grew the first time more shapes moved in one step than ever
        // before: minutes into play, when a level's balls all rolled at once
        using var a = new Arena();
        a.Floor();
        for (var i = 0; i < 10; i++)
            a.Ball("ball" + i, new Vector3(i * 3f - 13f, 0.5f, 0));
        a.Frames(1);
        var tree = a.Physics.BroadPhase!;
        // The proxies include the floor as well as the balls, so the room must cover the static
        // shape too.
        Assert.True(MovedShapesRoom(tree) >= tree.Proxies.Count, $"{MovedShapesRoom(tree)} for {tree.Proxies.Count} shapes");

        // a bigger scene later: the room follows at its first step
        var heap = new List<Rigidbody>();
        // Ten columns and nine rows, 1.5 apart so that balls of diameter 1 do not touch. Ball 37
        // is in column 7 and row 3, at x = 3.5 and z = 9.5.
        for (var i = 0; i < 90; i++)
            heap.Add(a.Ball("heap" + i, new Vector3(i % 10 * 1.5f - 7f, 0.5f, 5f + i / 10 * 1.5f)));
        a.Frames(1);
        var room = MovedShapesRoom(tree);
        Assert.True(room >= tree.Proxies.Count, $"{room} for {tree.Proxies.Count} shapes");

        // every ball lifted at once: they all leave their margins in one step, in the room there is
        foreach (var b in heap)
            b.Transform.Position += new Vector3(0, 5f, 0);
        a.Frames(1);
        Assert.True(tree.UpdatedProxyCount >= 90, $"{tree.UpdatedProxyCount} shapes moved");
        // Equal to the room before the lift, so the step in which they moved did not grow the
        // list.
        Assert.Equal(room, MovedShapesRoom(tree));
    }

    [Fact]
    public void Deactivated_object_leaves_the_world_and_comes_back_where_it_is_on_reactivation()
    {
        using var a = new Arena();
        a.Floor();
        var ball = a.Ball("ball", new Vector3(0, 0.5f, 0));
        a.Seconds(1);

        ball.GameObject.SetActive(false);
        // No frame has run since the object was switched off, so the ray must miss at once. The
        // mask leaves out the floor's layer, which the ray would otherwise hit.
        Assert.False(a.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit, 10f, LayerMask.OfLayer(Layers.Default)));
        a.Frames(5);
        Assert.Equal(0, a.Physics.BodyCount);

        // Moved while out of the world; the ray at x = 4 then shows that the collider came back at
        // the new place and not where it left.
        ball.Transform.Position = new Vector3(4, 3, 0);
        ball.GameObject.SetActive(true);
        Assert.True(a.Physics.Raycast(new Vector3(4, 5, 0), -Vector3.UnitY, out hit, 10f, LayerMask.OfLayer(Layers.Default)));
        Assert.Same(ball.GameObject, hit.GameObject);
        a.Seconds(2);
        Assert.Equal(0.5f, ball.Transform.Position.Y, 0.02f);

        a.Rt.Destroy(ball.GameObject);
        a.Frames(1);
        Assert.Equal(0, a.Physics.BodyCount);
        // The collider that remains is the floor's. It has no Rigidbody, so it does not count as a
        // body.
        Assert.Equal(1, a.Physics.ColliderCount);
    }

    [Fact]
    public void Collider_on_a_child_moves_with_its_parents_body_and_scale_scales_the_shape()
    {
        using var a = new Arena();
        a.Floor();
        var go = a.Rt.CreateObject("body");
        go.Transform.Position = new Vector3(0, 4, 0);
        go.Transform.LocalScale = new Vector3(2, 2, 2);
        // Keeps the sphere straight below the body. If the body could tip over, its resting height
        // would no longer be 1 + 0.5.
        go.AddComponent<Rigidbody>().FreezeRotation = true;
        var foot = go.CreateChild("foot", new Vector3(0, -0.5f, 0));
        foot.AddComponent<SphereCollider>().Radius = 0.25f;

        a.Seconds(4);

        // the child's sphere: radius 0.5 after scale, centre 1 below the body after scale
        Assert.Equal(1.5f, go.Transform.Position.Y, 0.03f);
        Assert.Same(go.GetComponent<Rigidbody>(), foot.GetComponent<SphereCollider>()!.AttachedRigidbody);
    }
}
