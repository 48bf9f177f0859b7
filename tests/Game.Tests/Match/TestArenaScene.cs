/*
 * Sets up a small scene for the match tests: the shared arena, a camera, three standing sides and
 * a few balls for each. Build creates the sides through Side, then adds their movement and hands
 * everything to the game manager. Owner ids are 0 for the player and 1 and 2 for the bots, and the
 * picker array is indexed by them, so the order in which sides are listed matters.
 */
using System.Numerics;
using Bounceline.Characters;
using Bounceline.Engine.Core;
using Bounceline.Engine.Physics;
using Bounceline.Engine.Rendering;
using Bounceline.Match;
using Bounceline.Scenes;

namespace Bounceline.Tests.Match;

/// <summary>
/// A playground for the match core: the shared arena, three sides standing about and a few balls
/// of each side on the floor. The sides' pickers and movement are filled in by the levels later.
/// </summary>
public static class TestArenaScene
{
    /// <summary>
    /// MatchHost appends the build index, giving TestArena0 to TestArena2.
    /// </summary>
    public const string Name = "TestArena";

    public const int BallsPerSide = 3;

    /// <summary>The scene's builder, for <c>RegisterScene</c>; the next-level button loads <paramref name="nextLevelIndex"/>.</summary>
    public static Action<Runtime> Builder(int nextLevelIndex) => runtime => Build(runtime, new ArenaOptions { NextLevelIndex = nextLevelIndex });

    /// <summary>
    /// The returned pickers are the same array the game manager holds, so a change to one is seen
    /// through the other.
    /// </summary>
    public static TestArena Build(Runtime runtime, ArenaOptions? options = null)
    {
        var arena = ArenaBuilder.Build(runtime, options);

        var camera = runtime.CreateObject("Main Camera");
        camera.Transform.Position = new Vector3(0f, 14f, -22f);
        camera.Transform.LookAt(new Vector3(0f, 3f, 10f));
        camera.AddComponent<Camera>();

        var player = Side(runtime, "Player", 0, new Vector3(0f, ArenaBuilder.CharacterY, -6f));
        var bot1 = Side(runtime, "Bot1", 1, new Vector3(-7f, ArenaBuilder.CharacterY, -4f));
        var bot2 = Side(runtime, "Bot2", 2, new Vector3(7f, ArenaBuilder.CharacterY, -4f));
        var playerMovement = player.AddComponent<PlayerMovement>();
        playerMovement.CharAnim = player.GetComponent<Animator>();
        var botMovements = new[] { bot1, bot2 }.Select((bot, i) =>
        {
            var movement = bot.AddComponent<BotMovement>();
            movement.CharAnim = bot.GetComponent<Animator>();
            // The bots begin with targets at opposite ends, bot 1 at place 0 and bot 2 at the last
            // place, so they do not start out claiming the same one.
            movement.CurrentTargetZone = i == 0 ? 0 : ArenaBuilder.LineCount - 1;
            return movement;
        }).ToArray();

        var gm = arena.GameManager;
        gm._playerMovement = playerMovement;
        gm._botMovement = botMovements[0];
        gm.Bots = botMovements;
        // Index and owner id must agree, since the tests read poses and winners by position. The
        // null override relies on Side having added a picker to each object.
        gm.BallPickers = new[] { player, bot1, bot2 }.Select(static s => s.GetComponent<BallPicker>()!).ToArray();
        gm.BotNames = new[] { "Ayla", "Kerem", "Deniz", "Mert" };

        var balls = new List<Ball>();
        for (var owner = 0; owner < 3; owner++)
        {
            // Each side's balls start 10 further along x than the previous side's, and each ball
            // is shifted by 2.5 in x and 3 in z. Ball 2 of owner 1 lies at x = -10 + 10 + 5 = 5
            // and z = -12 + 6 = -6.
            for (var b = 0; b < BallsPerSide; b++)
                balls.Add(ArenaBuilder.CreateBall(runtime, owner, new Vector3(-10f + owner * 10f + b * 2.5f, 0.5f, -12f + b * 3f), $"Ball{owner}_{b}"));
        }
        return new TestArena(arena, gm.BallPickers, balls);
    }

    /// <summary>
    /// The owner must be 0 to 2: it picks the colour, becomes the picker's id, and only 0 is marked
    /// as the player.
    /// </summary>
    private static GameObject Side(Runtime runtime, string name, int owner, Vector3 position)
    {
        var go = runtime.CreateObject(name);
        go.Tag = "Player";
        go.Layer = GameLayers.Characters;
        go.Transform.Position = position;
        var rb = go.AddComponent<Rigidbody>();
        rb.FreezeRotation = true;
        // A kinematic body is not moved by forces or collisions, so the sides stay where they are
        // placed.
        rb.IsKinematic = true;
        go.AddComponent<CapsuleCollider>();
        ArenaBuilder.Mesh(go, PrimitiveMesh.Capsule, ArenaBuilder.SideColors[owner]);
        go.AddComponent<Animator>().Poses = CharacterPoses.Default;
        go.CreateChild("BallPickPos", ArenaBuilder.HandOffset);
        var picker = go.AddComponent<BallPicker>();
        picker.IsPlayer = owner == 0;
        picker.Bot_ID = owner;
        return go;
    }
}
