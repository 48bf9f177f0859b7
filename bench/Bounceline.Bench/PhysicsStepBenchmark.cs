/*
 * Builds an arena from code and times physics steps in it, once with the deterministic solver and
 * once with the regular one. Run makes two passes and returns the second; each pass builds a scene
 * per solver, lets it settle, and measures steps with the characters walking. For the
 * deterministic scene it goes on to time the parts of a step and the queries by themselves. The
 * measurements share one scene and follow each other, so the one that sets the balls rolling has
 * to come last.
 */
using System.Globalization;
using System.Numerics;
using Bounceline.Engine.Core;
using Bounceline.Engine.Hosting;
using Bounceline.Engine.Physics;

namespace Bounceline.Bench;

/// <summary>One physics step of a level-like arena, and the queries the bots make each frame.</summary>
public sealed class PhysicsStepBenchmark : IBenchmark
{
    private const double GoalMicroseconds = 100;
    /// <summary>
    /// Serves as both the host's frame length and the step length: 50 steps make one second.
    /// </summary>
    private const float Dt = 0.02f;

    // the measuring loop's own stopwatch is 40 B per measurement; anything under a byte per step is that
    private const double SteadyBytes = 1.0;

    public string Name => "physics";

    public string Description =>
        "one physics step: ~115 colliders, 40 balls at rest, 3 walking kinematic characters, 60 trigger slots (goal: <= 100 us, 0 B)";

    /// <summary>
    /// One built arena. Whoever calls Build owns the host and must dispose it, as Pass does.
    /// </summary>
    private sealed class Scene
    {
        public required HeadlessHost Host;
        public required Rigidbody[] Characters;
        public required Rigidbody[] Balls;
        public int Step;

        public PhysicsWorld Physics => Host.Runtime.Physics;

        /// <summary>
        /// Moves the characters one step along a circle of radius 3 around (0, 0, -2) by setting
        /// their positions. The offset of 2.1 radians is about a third of a turn, which keeps the
        /// three apart; at 0.03 radians a step a round takes about 209 steps. They stay between z
        /// -5 and 1, clear of the balls laid out at z -7.2 and below.
        /// </summary>
        public void Walk()
        {
            Step++;
            for (var i = 0; i < Characters.Length; i++)
            {
                var angle = Step * 0.03f + i * 2.1f;
                Characters[i].Transform.Position = new Vector3(MathF.Cos(angle) * 3f, 0f, MathF.Sin(angle) * 3f - 2f);
            }
        }
    }

    /// <summary>
    /// Colliders add up to 116: floor and walls 5, trampolines 5, slots 60, balls 40, and a capsule
    /// and a picker for each of 3 characters.
    /// </summary>
    private static Scene Build(bool deterministic)
    {
        var host = new HeadlessHost(new HeadlessOptions { DrawOverlay = false, FrameSeconds = Dt });
        var rt = host.Runtime;
        rt.Physics.Deterministic = deterministic;

        static BoxCollider Box(Runtime rt, string name, Vector3 at, Vector3 size, int layer, bool trigger = false)
        {
            var go = rt.CreateObject(name);
            go.Layer = layer;
            go.Transform.Position = at;
            var b = go.AddComponent<BoxCollider>();
            b.Size = size;
            b.IsTrigger = trigger;
            return b;
        }

        // One unit thick and centred at -0.5, so its top is at y 0, the height the balls and
        // characters stand on.
        Box(rt, "Floor", new Vector3(0, -0.5f, 0), new Vector3(30, 1, 30), GameLayers.Floor);
        Box(rt, "WallN", new Vector3(0, 2, 15), new Vector3(30, 4, 1), Layers.Default);
        Box(rt, "WallS", new Vector3(0, 2, -15), new Vector3(30, 4, 1), Layers.Default);
        Box(rt, "WallE", new Vector3(15, 2, 0), new Vector3(1, 4, 30), Layers.Default);
        Box(rt, "WallW", new Vector3(-15, 2, 0), new Vector3(1, 4, 30), Layers.Default);
        for (var i = 0; i < 5; i++)
            Box(rt, "Tramp" + i, new Vector3(-8 + i * 4, 0.25f, 10), new Vector3(2, 0.5f, 2), Layers.Default, trigger: true);
        // five lines of six slots on the far wall, with a ring trigger each: 60 trigger slots
        for (var line = 0; line < 5; line++)
        {
            for (var s = 0; s < 12; s++)
            {
                var slot = rt.CreateObject($"Slot{line}_{s}");
                slot.Layer = s < 6 ? GameLayers.Lines : GameLayers.LineBalls;
                // Integer division and remainder split the 12 into two rows of six, one behind the
                // other: s = 7 gives height 2.1 and z 14.1, right behind s = 1 at z 13.5.
                slot.Transform.Position = new Vector3(-8 + line * 4, 1 + (s % 6) * 1.1f, 13.5f + (s / 6) * 0.6f);
                var sc = slot.AddComponent<SphereCollider>();
                sc.Radius = 0.5f;
                sc.IsTrigger = true;
            }
        }
        var balls = new Rigidbody[40];
        for (var i = 0; i < balls.Length; i++)
        {
            var go = rt.CreateObject("Ball" + i);
            // Spreads the balls over three layers, 14, 13 and 13 of them.
            go.Layer = GameLayers.PlayerBalls + (i % 3 == 0 ? 0 : i % 3 == 1 ? 4 : 5);
            // Rows of ten, 2.2 apart in x and 1.6 in z, so balls of diameter 1 don't touch. At y
            // 0.5 they start resting on the floor: ball 23 is at x -3.4, z -8.8.
            go.Transform.Position = new Vector3(-10 + (i % 10) * 2.2f, 0.5f, -12 + (i / 10) * 1.6f);
            balls[i] = go.AddComponent<Rigidbody>();
            go.AddComponent<SphereCollider>().Radius = 0.5f;
        }
        var characters = new Rigidbody[3];
        for (var i = 0; i < characters.Length; i++)
        {
            var go = rt.CreateObject("Side" + i);
            go.Tag = "Player";
            go.Layer = GameLayers.Characters;
            var rb = go.AddComponent<Rigidbody>();
            // Kinematic, so Walk alone decides where the body goes and contacts don't push it.
            rb.IsKinematic = true;
            rb.FreezeRotation = true;
            var capsule = go.AddComponent<CapsuleCollider>();
            capsule.Radius = 0.4f;
            capsule.Height = 1.9f;
            // Half the height, which puts the capsule's lower end at the object's own position on
            // the floor.
            capsule.Center = new Vector3(0, 0.95f, 0);
            var picker = go.CreateChild("Picker", new Vector3(0, 1f, 0.5f));
            var t = picker.AddComponent<SphereCollider>();
            t.IsTrigger = true;
            t.Radius = 0.7f;
            characters[i] = rb;
        }
        return new Scene { Host = host, Characters = characters, Balls = balls };
    }

    public BenchResult Run()
    {
        // a first pass lets the JIT settle on optimised code; the second is reported
        Pass();
        // Tiered compilation works in the background, so the pause gives it time to finish before
        // the pass that counts.
        Thread.Sleep(300);
        return Pass();
    }

    private static BenchResult Pass()
    {
        var lines = new List<string>();
        var met = true;
        foreach (var deterministic in new[] { true, false })
        {
            var scene = Build(deterministic);
            var physics = scene.Physics;
            // After this one host frame the code steps the physics directly, which keeps the rest
            // of a frame out of the timings.
            scene.Host.StepFrames(1);
            // let the balls settle and sleep
            for (var i = 0; i < 400; i++)
            {
                // The characters walk during the 8 simulated seconds of settling too, so the
                // measured loop continues the same motion.
                scene.Walk();
                physics.Step(Dt);
            }
            // Walk is timed along with the step; without it no body would be moving once the balls
            // sleep.
            var (us, bytes) = Measure.Loop(() =>
            {
                scene.Walk();
                physics.Step(Dt);
            }, warmup: 500, iterations: 5000);
            var name = deterministic ? "deterministic" : "regular";
            lines.Add(string.Create(CultureInfo.InvariantCulture,
                $"step ({name} solver): {us:0.0} us, {bytes:0.###} B allocated; {physics.ColliderCount} colliders, {physics.BodyCount} bodies, {physics.AwakeBodyCount} dynamic awake"));
            // the goal is on the default (deterministic) solver; the regular one is reported for comparison
            if (deterministic)
                met &= us <= GoalMicroseconds && bytes < SteadyBytes;

            if (deterministic)
            {
                // Walk comes first so that each sync has moved characters to carry over.
                var (sus, _) = Measure.Loop(() =>
                {
                    scene.Walk();
                    physics.SyncToWorld(false);
                }, warmup: 500, iterations: 5000);
                lines.Add(string.Create(CultureInfo.InvariantCulture, $"sync alone: {sus:0.0} us"));
                var (tus, _) = Measure.Loop(physics.FindTriggerContacts, warmup: 500, iterations: 5000);
                lines.Add(string.Create(CultureInfo.InvariantCulture, $"trigger pass alone: {tus:0.0} us"));
                var ballMask = LayerMask.GetMask("PlayerBalls");
                var lineMask = LayerMask.GetMask("LineBalls");
                // Both buffers are made once, outside the measured loops, so that their allocation
                // isn't charged to the queries. Their lengths cap the results at 32 colliders and
                // 16 hits.
                var found = new Collider[32];
                var hits = new RaycastHit[16];
                var (qus, qbytes) = Measure.Loop(() =>
                {
                    // Moving a character before each query means the query can't profit from a
                    // world that is already up to date.
                    scene.Walk();
                    physics.OverlapSphereNonAlloc(scene.Characters[0].Transform.Position, 6f, found, ballMask);
                }, warmup: 500, iterations: 5000);
                lines.Add(string.Create(CultureInfo.InvariantCulture,
                    $"overlap sphere r=6 after moving the characters: {qus:0.0} us, {qbytes:0.###} B"));
                var (rus, rbytes) = Measure.Loop(() =>
                {
                    scene.Walk();
                    physics.RaycastNonAlloc(new Vector3(-8, 1, 10), Vector3.UnitZ, hits, 25f);
                    physics.Raycast(new Vector3(-8, 1, 12), Vector3.UnitY, out _, 5f, lineMask);
                }, warmup: 500, iterations: 5000);
                lines.Add(string.Create(CultureInfo.InvariantCulture,
                    $"every-hit ray + nearest ray after moving the characters: {rus:0.0} us, {rbytes:0.###} B"));
                // The queries are held to the allocation goal; their times are reported but not
                // judged.
                met &= qbytes < SteadyBytes && rbytes < SteadyBytes;

                // everything awake: balls rolling about
                foreach (var b in scene.Balls)
                    b.Velocity = new Vector3(3, 0, 2);
                // No warm-up here, as it would use up the rolling that is to be measured. The 25
                // steps cover half a second from the moment the speeds are set.
                var (aus, _) = Measure.Loop(() =>
                {
                    scene.Walk();
                    physics.Step(Dt);
                }, warmup: 0, iterations: 25);
                lines.Add(string.Create(CultureInfo.InvariantCulture,
                    $"step right after all 40 balls were set rolling (not a goal): {aus:0.0} us"));
            }
            scene.Host.Dispose();
        }
        return new BenchResult(met, lines);
    }
}
