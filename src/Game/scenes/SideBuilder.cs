/*
 * Wires a match's sides together: Build takes the arena and a SideSetup, creates the objects and
 * returns them as a Sides. Owner ids tie the parts to each other: 0 is the player, b + 1 is the
 * bot at index b, and the same id indexes pickers, balls and spawns and picks the character's
 * colour and the ball layer. A character is made by Character, then given its Picker, and a bot
 * also its Ragdoll, before its movement component is added and filled with references. Balls
 * follow once the pickers are known, because there is one row of balls per picker. The keeper and
 * the GameManager are connected last.
 */
using System.Numerics;
using Bounceline.Characters;
using Bounceline.Engine.Core;
using Bounceline.Engine.Physics;
using Bounceline.Engine.Rendering;
using Bounceline.Match;

namespace Bounceline.Scenes;

/// <summary>
/// Builds the three sides into an arena: the player and two bots as characters of primitives with
/// their bodies, pick-up triggers, hands, pickers and movement, each side's balls in its colour and
/// layer, the bots' place targets and waypoints, the follow camera, and the referee's references.
/// </summary>
public static class SideBuilder
{
    public const int SideCount = 3;

    /// <summary>Radius of the trigger around a character that touches balls and throw places.</summary>
    public const float PickRadius = 1f;

    public const string PlayerName = "Player";

    /// <summary>
    /// Indexed by bot, not by owner id. A bot past the end is named from its owner id, so index 2
    /// becomes "Bot3" and the numbering carries on.
    /// </summary>
    public static readonly string[] BotNames = { "Bot1", "Bot2" };

    /// <summary>
    /// A null setup means the defaults of SideSetup. The arena needs at least one place, since the
    /// player's ThrowPos and the bots' start zone both index into the places.
    /// </summary>
    public static Sides Build(Runtime runtime, Arena arena, SideSetup? setup = null)
    {
        setup ??= new SideSetup();
        var rt = runtime;
        // Paired with EndBatch in the finally block, so an exception halfway through the build
        // still closes the batch.
        rt.BeginBatch();
        try
        {
            // One array of the aim lines' objects, handed to the player's picker and the bots'
            // pickers alike.
            var aimTemplates = new GameObject[arena.AimLines.Length];
            for (var i = 0; i < aimTemplates.Length; i++)
                aimTemplates[i] = arena.AimLines[i].GameObject;

            foreach (var place in arena.Places)
            {
                // A place that already carries the component keeps it and only has its values set
                // again, so it never ends up with two.
                var data = place.Root.GetComponent<PlayerThrowPosData>() ?? place.Root.AddComponent<PlayerThrowPosData>();
                data.ID = place.Index;
                data.PositionSetter = place.StandPoint;
            }
            var botTargets = new Transform[arena.Places.Length];
            for (var i = 0; i < botTargets.Length; i++)
            {
                // Each bot target takes the stand point's pose as it is now, while PositionSetter
                // keeps the reference to the stand point itself. The bots are all given this same
                // array, indexed like the places.
                var target = rt.CreateObject("BotThrowPos" + i);
                target.Transform.Position = arena.Places[i].StandPoint.Position;
                target.Transform.Rotation = arena.Places[i].StandPoint.Rotation;
                var data = target.AddComponent<PlayerThrowPosData>();
                data.ID = i;
                data.PositionSetter = arena.Places[i].StandPoint;
                botTargets[i] = target.Transform;
            }

            var camera = rt.CreateObject("Main Camera");
            // The position has to be set before LookAt, which aims from where the camera stands.
            // With the default setup the camera is at z = -6 - 13 = -19 and looks at z = -6 + 8 =
            // 2.
            camera.Transform.Position = setup.PlayerStart + setup.CameraOffset;
            camera.Transform.LookAt(setup.PlayerStart + setup.CameraLook);
            var cam = camera.AddComponent<Camera>();
            cam.FieldOfView = setup.CameraFieldOfView;

            var marker = rt.CreateObject("PlayerThrowPosTarget");
            marker.Transform.Position = setup.CameraTarget;

            // the player
            var playerObject = Character(rt, PlayerName, 0, setup.PlayerStart, out var playerAnimator, out var playerHand);
            var playerPicker = Picker(playerObject, 0, playerHand, aimTemplates);
            playerPicker.IsPlayer = true;
            // The flag and the reference come from the same value, so the flag is true exactly
            // when there is a tutorial to tell.
            playerPicker.Tutorial1 = setup.Tutorial is not null;
            playerPicker._tutorial = setup.Tutorial;
            var player = playerObject.AddComponent<PlayerMovement>();
            player.CharAnim = playerAnimator;
            player._joystick = rt.Input.Joystick;
            player.MoveSpeed = setup.PlayerMoveSpeed;
            player.Cam = cam;
            // Integer division picks the middle place: index 2 of five, and also index 2 of four.
            player.ThrowPos = arena.Places[arena.Places.Length / 2].StandPoint;
            player.PlayerThrowPosTarget = marker;

            // the bots
            var bots = new BotMovement[setup.Bots.Length];
            // One slot more than there are bots, because slot 0 is the player's and a bot's picker
            // goes in at its owner id.
            var pickers = new BallPicker[1 + setup.Bots.Length];
            pickers[0] = playerPicker;
            for (var b = 0; b < bots.Length; b++)
            {
                var botSetup = setup.Bots[b];
                var owner = b + 1;
                var name = b < BotNames.Length ? BotNames[b] : "Bot" + owner;
                var botObject = Character(rt, name, owner, botSetup.Start, out var animator, out var hand);
                var picker = Picker(botObject, owner, hand, aimTemplates);
                picker.BotThrowDelayMin = botSetup.ThrowDelayMin;
                picker.BotThrowDelayMax = botSetup.ThrowDelayMax;
                picker.RagdollAnim = animator;
                // This is the bot's own model, the object that carries the animator, not the
                // player and not the character's root.
                picker.PlayerTransform = animator.Transform;
                Ragdoll(botObject, animator.GameObject);
                var waypoints = rt.CreateObject(name + "Waypoints");
                // The points become children of one parent in array order, and the movement is
                // given only that parent.
                var points = botSetup.Waypoints ?? SideSetup.DefaultWaypoints;
                for (var w = 0; w < points.Length; w++)
                    rt.CreateObject(name + "Waypoint" + w, waypoints.Transform).Transform.Position = points[w];
                var bot = botObject.AddComponent<BotMovement>();
                bot.MoveDestinationParent = waypoints.Transform;
                bot.BotMoveSpeed = botSetup.MoveSpeed;
                bot.Aim = botSetup.Aim;
                bot.CharAnim = animator;
                bot.BotThrowPos = botTargets;
                // Holds only this bot's own ball layer. SideBall sets the layer through the same
                // BallLayer call, so the two must change together.
                bot.BotBallLayerMask = LayerMask.OfLayer(SideLayers.BallLayer(owner));
                // Keeps a start zone within the places: with five of them, 7 becomes 4 and -1
                // becomes 0.
                bot.CurrentTargetZone = Math.Clamp(botSetup.StartZone, 0, botTargets.Length - 1);
                bots[b] = bot;
                pickers[owner] = picker;
            }
            // The player has a separate field for each of the first two bots; with fewer bots the
            // matching field is left as it was.
            if (bots.Length > 0)
                player._botMovement = bots[0];
            if (bots.Length > 1)
                player._BotMovement1 = bots[1];

            // the balls
            var balls = new Ball[pickers.Length][];
            var spawns = new Vector3[pickers.Length][];
            for (var owner = 0; owner < balls.Length; owner++)
            {
                // A side without a row in BallSpawns gets an empty one, so balls and spawns stay
                // as long as pickers. Rows beyond the last picker are ignored.
                spawns[owner] = owner < setup.BallSpawns.Length ? setup.BallSpawns[owner] : Array.Empty<Vector3>();
                balls[owner] = new Ball[spawns[owner].Length];
                for (var i = 0; i < balls[owner].Length; i++)
                    balls[owner][i] = SideBall(rt, owner, spawns[owner][i], $"Ball{owner}_{i}");
            }

            var keeper = rt.CreateObject("SideBallKeeper").AddComponent<SideBallKeeper>();
            keeper.Balls = balls;
            keeper.Spawns = spawns;
            keeper.Pickers = pickers;
            // The lambda captures this counter, which lives on after Build and is shared by the
            // sides: an extra ball for side 1 and then one for side 2 are named Ball1_extra0 and
            // Ball2_extra1.
            var made = 0;
            keeper.MakeBall = (owner, at) => SideBall(rt, owner, at, $"Ball{owner}_extra{made++}");

            var gm = arena.GameManager;
            gm._playerMovement = player;
            gm._botMovement = bots.Length > 0 ? bots[0] : null;
            gm.Bots = bots;
            gm.BallPickers = pickers;

            return new Sides
            {
                Player = player,
                Bots = bots,
                Pickers = pickers,
                Balls = balls,
                Camera = cam,
                BotThrowTargets = botTargets,
                Keeper = keeper,
            };
        }
        finally
        {
            rt.EndBatch();
        }
    }

    /// <summary>A ball of side <paramref name="owner"/>; it also touches characters while carried, its sphere off.</summary>
    public static Ball SideBall(Runtime runtime, int owner, Vector3 position, string name)
    {
        var ball = ArenaBuilder.CreateBall(runtime, owner, position, name);
        ball.GameObject.Layer = SideLayers.BallLayer(owner);
        var touch = ball.GameObject.AddComponent<BoxCollider>();
        touch.IsTrigger = true;
        touch.Size = new Vector3(1f, 1f, 1f);
        // on only while carried, so a lying ball touches a picker once
        touch.Enabled = false;
        return ball;
    }

    private static GameObject Character(Runtime rt, string name, int owner, Vector3 position, out Animator animator, out Transform hand)
    {
        var root = rt.CreateObject(name);
        root.Tag = "Player";
        root.Layer = GameLayers.Characters;
        root.Transform.Position = position;
        var body = root.AddComponent<Rigidbody>();
        // Kinematic and without gravity, so forces neither push the character about nor pull it
        // down.
        body.IsKinematic = true;
        body.UseGravity = false;
        body.FreezeRotation = true;
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.4f;
        capsule.Height = 2f;
        var trigger = root.AddComponent<SphereCollider>();
        trigger.IsTrigger = true;
        // Wider than the 0.4 capsule, so the trigger reaches 0.6 units beyond the body at its
        // sides.
        trigger.Radius = PickRadius;
        // An owner id past the last colour reuses that colour instead of failing.
        var colour = ArenaBuilder.SideColors[Math.Clamp(owner, 0, ArenaBuilder.SideColors.Length - 1)];
        var model = CharacterBuilder.Build(rt, root.Transform, colour, name + "Model");
        // The root stands at CharacterY, so lowering the model by the same amount puts the model's
        // origin at height 0.
        model.Transform.LocalPosition = new Vector3(0f, -ArenaBuilder.CharacterY, 0f);
        // CharacterBuilder must put the Animator on the model's root object itself: GetComponent's
        // result is not checked here, and Build reads the bot's animator straight away.
        animator = model.GetComponent<Animator>()!;
        hand = root.CreateChild("BallPickPos", ArenaBuilder.HandOffset).Transform;
        hand.EnsureChildCapacity(1);
        return root;
    }

    private static BallPicker Picker(GameObject character, int owner, Transform hand, GameObject[] aimTemplates)
    {
        var picker = character.AddComponent<BallPicker>();
        // Holds the owner id, so the player's picker carries 0 here.
        picker.Bot_ID = owner;
        picker.BallPickPos = hand;
        picker.LineManager = aimTemplates;
        return picker;
    }

    // bones joined at the hips that fall limp when the bot is knocked over; kinematic while it stands.
    // The ragdoll sits on the character root so the bones never collide with its own body.
    private static void Ragdoll(GameObject character, GameObject model)
    {
        var ragdoll = character.AddComponent<Ragdoll>();
        // A model without hips keeps the Ragdoll component but gets no bones.
        var hips = FindDeep(model.Transform, "Hips");
        if (hips is null)
            return;
        BoneCollider(hips.GameObject, new Vector3(0f, 0.05f, 0f), 0.2f);
        var pelvis = ragdoll.AddBone(hips.GameObject, 10f);
        // Each row is a bone's name, mass and collider radius. The parts are joined straight to
        // the pelvis, not to one another, so a missing one drops out alone. With the hips' 10 the
        // masses add up to 40.
        foreach (var (bone, mass, radius) in new[] { ("Body", 12f, 0.25f), ("Head", 4f, 0.2f), ("ArmL", 2f, 0.1f), ("ArmR", 2f, 0.1f), ("LegL", 5f, 0.12f), ("LegR", 5f, 0.12f) })
        {
            var part = FindDeep(hips, bone);
            if (part is null)
                continue;
            // limbs hang from their joints: the collider sits on the hanging mesh
            var mesh = part.Find(bone + "Mesh");
            // For "ArmL" this is the child "ArmLMesh"; without such a child the collider goes on
            // the bone itself. The bone added to the ragdoll is the part in both cases.
            BoneCollider(mesh?.GameObject ?? part.GameObject, Vector3.Zero, radius);
            ragdoll.AddBone(part.GameObject, mass, pelvis);
        }
    }

    private static void BoneCollider(GameObject bone, Vector3 centre, float radius)
    {
        bone.Layer = GameLayers.Characters;
        var sphere = bone.AddComponent<SphereCollider>();
        sphere.Center = centre;
        // the bone's scale stretches the sphere; keep it to the given world radius
        var scale = bone.Transform.LossyScale;
        var largest = MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        // A radius of 0.1 under a largest scale of 2 is stored as 0.05, which the scale brings
        // back to 0.1. A largest scale of zero or less would break the division, so the radius is
        // then used as given. The centre is not converted and stays in the bone's local units.
        sphere.Radius = largest > 0f ? radius / largest : radius;
    }

    /// <summary>
    /// Searches depth first and returns the first match: a child is tested before its own
    /// descendants, and those before its next sibling. The starting transform itself is not tested,
    /// and null means no descendant has the name.
    /// </summary>
    private static Transform? FindDeep(Transform t, string name)
    {
        foreach (var child in t.Children)
        {
            if (child.GameObject.Name == name)
                return child;
            if (FindDeep(child, name) is { } found)
                return found;
        }
        return null;
    }
}
