/*
 * Checks when trigger contacts are reported, by placing colliders in an Arena, stepping it and
 * counting entries in a ContactLog on either side. A contact is counted once per entry, so a
 * second one needs the pair to be broken first, by leaving or by switching a collider off. Several
 * tests first let a ball fall asleep, because a sleeping ball and a still trigger are not looked
 * at again until one changes. Steps between moves matter: a position that no step sees makes or
 * ends no contact.
 */
using System.Numerics;
using Bounceline.Engine.Physics;

namespace Bounceline.Engine.Tests.Physics;

public class TriggerTests
{
    /// <summary>
    /// Moves the body in equal parts from where it stands now to the target, stepping one frame
    /// after each part. Counting from 1 means the first frame already moves and the last lands
    /// exactly on the target: 5 units in 40 frames is 0.125 a frame.
    /// </summary>
    private static void Walk(Arena a, Rigidbody character, Vector3 to, int frames)
    {
        var from = character.Transform.Position;
        for (var i = 1; i <= frames; i++)
        {
            character.Transform.Position = Vector3.Lerp(from, to, i / (float)frames);
            a.Frames(1);
        }
    }

    [Fact]
    public void Kinematic_character_walking_into_a_static_trigger_gives_one_contact_each_side_and_another_after_coming_back()
    {
        using var a = new Arena();
        a.Floor();
        var slot = a.Box("slot", new Vector3(5, 1, 0), new Vector3(1, 2, 1), trigger: true);
        var slotLog = slot.GameObject.AddComponent<ContactLog>();
        var character = a.Character("runner", new Vector3(0, 0, 0));
        var runnerLog = character.GameObject.AddComponent<ContactLog>();
        a.Frames(2);

        Walk(a, character, new Vector3(5, 0, 0), 40);
        // Twenty frames standing inside the slot must add nothing to the one contact made on the
        // way in.
        a.Frames(20);
        Assert.Equal(1, slotLog.Count("runner"));
        Assert.Equal(1, runnerLog.Count("slot"));
        Assert.Single(slotLog.Entered);

        // The slot spans x 4.5 to 5.5, so going back to 0 leaves it and ends the pair. Only then
        // can the second walk in count as contact number two.
        Walk(a, character, new Vector3(0, 0, 0), 40);
        Walk(a, character, new Vector3(5, 0, 0), 40);
        Assert.Equal(2, slotLog.Count("runner"));
        Assert.Equal(2, runnerLog.Count("slot"));
    }

    [Fact]
    public void Sleeping_ball_keeps_its_trigger_pair_and_a_trigger_moved_onto_it_or_away_and_back_gives_new_contacts()
    {
        using var a = new Arena();
        a.Floor();
        var ball = a.Ball("ball", new Vector3(0, 0.5f, 0));
        var ballLog = ball.GameObject.AddComponent<ContactLog>();
        // The zone covers the ball from the start, while the far trigger spans x 9 to 11 and stays
        // clear until it is moved.
        var zone = a.Box("zone", new Vector3(0, 0.5f, 0), new Vector3(2, 2, 2), trigger: true);
        var far = a.Box("far", new Vector3(10, 0.5f, 0), new Vector3(2, 2, 2), trigger: true);
        a.Seconds(3);
        Assert.True(ball.IsSleeping);
        Assert.Equal(1, ballLog.Count("zone"));

        // asleep for seconds more: the pair holds and sends nothing new
        a.Seconds(2);
        Assert.Equal(1, ballLog.Count("zone"));

        // neither the sleeping ball nor the still trigger is looked at again unless one moves
        far.Transform.Position = new Vector3(0.5f, 0.5f, 0);
        a.Frames(2);
        Assert.Equal(1, ballLog.Count("far"));
        zone.Transform.Position = new Vector3(10, 0.5f, 0);
        // These frames let a step see the zone gone and drop the pair. Without them the zone would
        // be back before any step noticed, and no second contact would be due.
        a.Frames(2);
        zone.Transform.Position = new Vector3(0, 0.5f, 0);
        a.Frames(2);
        Assert.Equal(2, ballLog.Count("zone"));
        // Trigger contacts must not wake the ball, even after three moves of the triggers around
        // it.
        Assert.True(ball.IsSleeping);
    }

    public enum StaticChange { Made, Grown, Moved, Reoriented }

    // a still static trigger is passed over until it changes; each of these changes brings it onto a
    // sleeping ball, whose pair only the trigger's own look can find
    [Theory]
    [InlineData(StaticChange.Made)]
    [InlineData(StaticChange.Grown)]
    [InlineData(StaticChange.Moved)]
    [InlineData(StaticChange.Reoriented)]
    public void A_static_trigger_changed_onto_a_sleeping_ball_meets_it_in_the_next_step(StaticChange change)
    {
        using var a = new Arena();
        a.Floor();
        var ball = a.Ball("ball", new Vector3(0, 0.5f, 0));
        var ballLog = ball.GameObject.AddComponent<ContactLog>();
        // a long thin bar beside the ball: turned a quarter about its middle it lies across it
        var zone = change == StaticChange.Made ? null : a.Box("zone", new Vector3(3, 0.5f, 0), new Vector3(0.2f, 0.2f, 0.2f), trigger: true);
        if (change == StaticChange.Reoriented)
        {
            // Lying along x at z 3, the bar spans x -4 to 4 and passes the ball by.
            zone!.Transform.Position = new Vector3(0, 0.5f, 3);
            zone.Size = new Vector3(8f, 0.2f, 0.2f);
        }
        a.Seconds(3);
        Assert.True(ball.IsSleeping);
        // Proves the starting position makes no contact, so the one counted later comes from the
        // change alone.
        Assert.Empty(ballLog.Entered);

        switch (change)
        {
            case StaticChange.Made:
                a.Box("zone", new Vector3(0, 0.5f, 0), new Vector3(2, 2, 2), trigger: true);
                break;
            case StaticChange.Grown:
                // Half of 6.5 is 3.25, so the box centred at x 3 now reaches back to -0.25, past
                // the ball's centre.
                zone!.Size = new Vector3(6.5f, 0.2f, 0.2f);
                break;
            case StaticChange.Moved:
                // The small box now spans x 0.4 to 0.6, just inside the side of a ball that rests
                // with its centre 0.5 above the floor.
                zone!.Transform.Position = new Vector3(0.5f, 0.5f, 0);
                break;
            case StaticChange.Reoriented:
                // The quarter turn lays the 8 long bar along z, from -1 to 7, and so through the
                // ball at z 0. Position and size stay as they were, so only the rotation can
                // reveal the change.
                zone!.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
                break;
        }
        a.Frames(2);
        Assert.Equal(1, ballLog.Count("zone"));
        Assert.True(ball.IsSleeping);
    }

    /// <summary>
    /// Each row gives the role the box starts with and the outcome after the switch: a trigger
    /// turned solid must hold the ball, a solid turned trigger must let it through.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_box_switched_between_trigger_and_solid_with_a_ball_already_near_it_takes_the_new_role(bool triggerFirst, bool ballFallsThrough)
    {
        using var a = new Arena();
        var box = a.Box("platform", new Vector3(0, -0.5f, 0), new Vector3(4, 1, 4), trigger: triggerFirst);
        var ball = a.Ball("ball", new Vector3(0, 0.6f, 0));
        // Without gravity the ball hovers at 0.6, just above the platform's top at 0, so the pair
        // forms before the role changes.
        ball.UseGravity = false;
        a.Frames(5);

        // the pair is already known to the broad phase when the role changes
        box.IsTrigger = !triggerFirst;
        ball.UseGravity = true;
        a.Seconds(1.5);

        var y = ball.Transform.Position.Y;
        // The platform's underside is at -1, so a height below -2 means the ball went right
        // through. A held ball rests near 0.5.
        if (ballFallsThrough)
            Assert.True(y < -2f, $"ball at {y} should have fallen through the trigger");
        else
            Assert.InRange(y, 0.4f, 0.6f);
    }

    [Fact]
    public void Disabled_sphere_makes_no_contact_and_re_enabling_while_inside_makes_a_new_one()
    {
        using var a = new Arena();
        var zone = a.Box("zone", new Vector3(0, 0, 0), new Vector3(4, 4, 4), trigger: true);
        var zoneLog = zone.GameObject.AddComponent<ContactLog>();
        var ball = a.Ball("ball", new Vector3(0, 0, 0));
        ball.UseGravity = false;
        var sphere = ball.GetComponent<SphereCollider>()!;
        // Switched off before the first step, so the ball starts inside the zone without ever
        // having been reported.
        sphere.Enabled = false;

        a.Frames(10);
        Assert.Empty(zoneLog.Entered);

        sphere.Enabled = true;
        a.Frames(5);
        Assert.Equal(1, zoneLog.Count("ball"));

        // off and on within one frame, never having left: a new contact all the same
        sphere.Enabled = false;
        sphere.Enabled = true;
        a.Frames(5);
        Assert.Equal(2, zoneLog.Count("ball"));
    }

    [Fact]
    public void Trigger_on_a_rigid_bodys_child_reaches_the_child_and_the_body_object_and_a_sleeping_ball()
    {
        using var a = new Arena();
        a.Floor();
        var ball = a.Ball("ball", new Vector3(3, 0.5f, 0));
        var ballLog = ball.GameObject.AddComponent<ContactLog>();
        a.Seconds(2);
        Assert.True(ball.IsSleeping);

        var character = a.Character("picker", Vector3.Zero);
        // The hand has a collider but no body of its own, so its contacts go to the hand's log and
        // to the log on the character that carries the body.
        var hand = character.GameObject.CreateChild("hand", new Vector3(0, 0.5f, 0.0f));
        var handTrigger = hand.AddComponent<SphereCollider>();
        handTrigger.IsTrigger = true;
        handTrigger.Radius = 0.6f;
        var handLog = hand.AddComponent<ContactLog>();
        var bodyLog = character.GameObject.AddComponent<ContactLog>();
        a.Frames(2);

        // At x 2.4 the hand's radius of 0.6 reaches x 3, the centre of the ball.
        Walk(a, character, new Vector3(2.4f, 0, 0), 30);

        Assert.Equal(1, ballLog.Count("hand"));
        Assert.Equal(1, handLog.Count("ball"));
        Assert.Equal(1, bodyLog.Count("ball"));
        // Both outcomes are accepted: the ball slept on, or something pushed it ahead in the
        // walking direction.
        Assert.True(ball.IsSleeping || ball.Transform.Position.X > 3f);
    }

    [Fact]
    public void A_static_trigger_put_under_a_character_is_carried_onto_a_sleeping_ball()
    {
        using var a = new Arena();
        a.Floor();
        var ball = a.Ball("ball", new Vector3(3, 0.5f, 0));
        var ballLog = ball.GameObject.AddComponent<ContactLog>();
        // Six units off in z and without a body, the hand is a static trigger while the ball falls
        // asleep.
        var hand = a.Sphere("hand", new Vector3(0, 0.5f, -6), radius: 0.6f, trigger: true);
        var character = a.Character("picker", Vector3.Zero);
        a.Seconds(2);
        Assert.True(ball.IsSleeping);

        // from a static collider to one on the character's body
        hand.Transform.SetParent(character.Transform, worldPositionStays: false);
        // From local x 1.2 the hand reaches only 1.8, short of the ball around x 3, so taking a
        // new parent must not make a contact by itself.
        hand.Transform.LocalPosition = new Vector3(1.2f, 0.5f, 0);
        a.Frames(2);
        Assert.Empty(ballLog.Entered);
        // the hand reaches the ball, the character's capsule stops short of it
        Walk(a, character, new Vector3(1.5f, 0, 0), 30);

        // The walk brings the hand's centre to 2.7 and its edge to 3.3, well into the ball.
        Assert.Equal(1, ballLog.Count("hand"));
        Assert.True(ball.IsSleeping);
    }

    [Fact]
    public void Static_colliders_make_no_contacts_with_each_other()
    {
        using var a = new Arena();
        var zone = a.Box("zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var log = zone.GameObject.AddComponent<ContactLog>();
        // Both boxes are centred on the origin and overlap fully, so only the lack of a body on
        // either side keeps the log empty.
        a.Box("crate", Vector3.Zero, Vector3.One);
        a.Frames(5);
        Assert.Empty(log.Entered);
    }

    [Fact]
    public void Callbacks_that_disable_and_destroy_are_survived_and_order_is_deterministic()
    {
        // Plays the whole scene in a fresh arena and returns the names in the order the zone met
        // them, so two calls can be compared.
        static List<string> Run()
        {
            using var a = new Arena();
            var zone = a.Box("zone", Vector3.Zero, new Vector3(6, 6, 6), trigger: true);
            var log = zone.GameObject.AddComponent<ContactLog>();
            var order = new List<string>();
            var balls = new List<Rigidbody>();
            for (var i = 0; i < 4; i++)
            {
                // The balls stand at x -1.5, -0.5, 0.5 and 1.5, all inside the zone, so all four
                // contacts are due at the start.
                var b = a.Ball("ball" + i, new Vector3(i - 1.5f, 0, 0));
                b.UseGravity = false;
                balls.Add(b);
            }
            log.OnEnter = other =>
            {
                order.Add(other.GameObject.Name);
                // the first contact switches off the second ball and destroys the third
                if (other.GameObject.Name == "ball0")
                {
                    // Both balls are due contacts of their own when this callback runs. Neither
                    // may be reported afterwards, which leaves ball0 and ball3.
                    balls[1].GetComponent<SphereCollider>()!.Enabled = false;
                    a.Rt.Destroy(balls[2].GameObject);
                }
            };
            a.Frames(5);
            // A failure that the engine catches and only logs would otherwise go unnoticed here.
            Assert.DoesNotContain(a.Host.Log.Lines, l => l.Severity == Engine.Logging.LogSeverity.Error);
            return order;
        }

        var first = Run();
        Assert.Equal(new[] { "ball0", "ball3" }, first);
        Assert.Equal(first, Run());
    }
}
