using System.Numerics;
using Bounceline.Autoplay;
using Bounceline.Engine.Core;
using Bounceline.Engine.Rendering;
using Bounceline.Engine.UI;
using Bounceline.Levels;
using Bounceline.Match;
using Bounceline.Tuning;
using Bounceline.View;

namespace Bounceline.Scenes;

/// <summary>How the game's scenes are made for this run.</summary>
public sealed class LevelSceneOptions
{
    /// <summary>An autopilot plays the player's side in every level.</summary>
    public bool Autoplay { get; init; }

    /// <summary>Seeds the autopilot; each scene load draws its own seed from it.</summary>
    public int AutoplaySeed { get; init; } = 1;

    /// <summary>The autopilot calls end-screen buttons instead of tapping them (the window owns the pointer).</summary>
    public bool PressButtonsDirectly { get; init; }

    /// <summary>Adds the SDK's objects to the boot scene, before its loader.</summary>
    public Action<Runtime>? BootSdk { get; init; }
}

/// <summary>What a level scene holds, for tests and tools.</summary>
public sealed class Level
{
    public required LevelDefinition Definition { get; init; }
    public required Arena Arena { get; init; }
    public required Sides Sides { get; init; }
    public required int Number { get; init; }
    public required Text LevelLabel { get; init; }
    public required ShortCuts ShortCuts { get; init; }
    public required LookAtCamera[] Tags { get; init; }
    public required ParticleCountSlider ConfettiMeter { get; init; }
    public Tutorial? Tutorial { get; init; }
    public Autopilot? Autopilot { get; init; }
    public required ThrowTimingCue ThrowCue { get; init; }

    public GameManager GameManager => Arena.GameManager;
}

/// <summary>Builds one level scene: the arena with its obstacles, the sides, tags, the HUD and the tutorial.</summary>
public static class LevelScene
{
    private const float CameraYawPerUnit = 0.8f;
    private const float CameraFieldOfView = 40f;
    private static readonly Color SkyHigh = new(0.3f, 0.55f, 0.9f);
    private static readonly Color SkyLow = new(0.78f, 0.88f, 0.98f);
    private static readonly Vector3 CameraOffset = new(0f, 19.5f, -19.5f);

    /// <summary>Registers the boot scene and every level by build index.</summary>
    public static void RegisterAll(Runtime runtime, LevelSceneOptions? options = null, int? startLevel = null, Action<Level>? built = null)
    {
        options ??= new LevelSceneOptions();
        runtime.Scenes.Register(LevelCatalog.BootBuildIndex, BootScene.Name, BootScene.Builder(startLevel, options.BootSdk));
        var loads = 0;
        foreach (var definition in LevelCatalog.Levels)
        {
            var d = definition;
            runtime.Scenes.Register(d.BuildIndex, d.Name, rt =>
            {
                var level = Build(rt, d, options, unchecked(options.AutoplaySeed * 7919 + ++loads));
                built?.Invoke(level);
            });
        }
    }

    public static Level Build(Runtime runtime, LevelDefinition definition, LevelSceneOptions? options = null, int autoplaySeed = 1)
    {
        options ??= new LevelSceneOptions();
        var rt = runtime;
        // first in the scene, so its joystick is read by the player in the same frame
        var autopilot = options.Autoplay ? rt.CreateObject("Autopilot").AddComponent<Autopilot>() : null;

        var arena = ArenaBuilder.Build(rt, new ArenaOptions
        {
            NextLevelIndex = definition.NextLevelIndex,
            Obstacles = definition.Obstacles,
        });
        var gm = arena.GameManager;
        gm.Tutorial = definition.Tutorial;

        var reached = LevelCatalog.ReadReachedLevel(rt.Prefs, rt.Log);
        var number = LevelCatalog.NumberShown(definition.BuildIndex, reached);

        var tutorial = definition.Tutorial ? BuildTutorial(rt, gm) : null;
        var sides = SideBuilder.Build(rt, arena, new SideSetup
        {
            Bots =
            [
                Bot(definition, new Vector3(-7f, ArenaBuilder.CharacterY, -4f), 0, Waypoints(definition, -1f)),
                Bot(definition, new Vector3(7f, ArenaBuilder.CharacterY, -4f), ArenaBuilder.LineCount - 1, Waypoints(definition, 1f)),
            ],
            BallSpawns = [.. definition.Balls.Select(static side => side.Select(static p => new Vector3(p.X, 0.5f, p.Y)).ToArray())],
            Tutorial = tutorial,
            // a narrow view from farther back: balls at the screen's edges stay round
            CameraFieldOfView = CameraFieldOfView,
            CameraOffset = CameraOffset,
            CameraLook = new Vector3(0f, 1f, 9.5f),
        });

        sides.Keeper.NewBallsForBots = definition.BotsGetNewBalls;
        var characters = new Transform[1 + sides.Bots.Length];
        characters[0] = sides.Player.Transform;
        for (var b = 0; b < sides.Bots.Length; b++)
            characters[b + 1] = sides.Bots[b].Transform;
        foreach (var trampoline in arena.Trampolines)
            trampoline.Riders = characters;
        arena.Obstacles.Characters = characters;

        sides.Camera.Background = SkyLow;
        sides.Camera.SkyTop = SkyHigh;
        var camera = sides.Camera.GameObject.AddComponent<CameraRotate>();
        camera.RotateRatio = CameraYawPerUnit;

        // the bots' tags draw from the referee's pools
        var pool = rt.CreateObject("BotFlagPool");
        gm.BotNames = BotPools.Names;
        gm.BotFlags = BotPools.FlagImages(rt, pool.Transform);
        pool.SetActive(false);
        var tags = new LookAtCamera[characters.Length];
        tags[0] = Tag(rt, sides.Player.Transform, "You", BotPools.PlayerFlag, sides.Camera.Transform, player: true);
        for (var b = 0; b < sides.Bots.Length; b++)
            tags[b + 1] = Tag(rt, sides.Bots[b].Transform, string.Empty, null, sides.Camera.Transform, player: false);
        for (var owner = 0; owner < tags.Length; owner++)
        {
            // each name in its side's colour, outlined so it reads over the floor and the sky
            tags[owner]._Name!.Color = Color.Lerp(ArenaBuilder.SideColors[Math.Min(owner, ArenaBuilder.SideColors.Length - 1)], Color.White, 0.55f);
            tags[owner]._Name!.Outline = new Color(0.05f, 0.05f, 0.1f, 0.9f);
        }
        var spacer = rt.CreateObject("NameTagSpacer").AddComponent<NameTagSpacer>();
        spacer.Tags = [.. tags.Select(static t => t.Transform)];
        spacer.Camera = sides.Camera;

        var shortcuts = rt.CreateObject("ShortCuts").AddComponent<ShortCuts>();
        shortcuts.Bots = sides.Bots;
        var tuning = rt.CreateObject("LiveTune");
        tuning.AddComponent<LevelStartSnapshot>();
        tuning.AddComponent<LiveTuneSwitch>();

        var label = LevelHud.Build(rt, number, definition.Tutorial);
        arena.LevelWinCanvas.AddComponent<LevelProgress>().LevelNumber = number;
        var meter = LevelHud.ConfettiMeter(rt, arena);
        LevelHud.PlaceLabels(rt, arena);
        LevelHud.Pointer(rt, sides);
        var throwCue = ThrowTimingCue.Build(rt, sides.PlayerPicker, sides.Camera);
        var caption = rt.CreateObject("EndScreenCaption").AddComponent<EndScreenCaption>();
        caption.WinCaption = arena.WinCaption;
        caption.LoseCaption = arena.LoseCaption;
        caption.Names = [.. tags.Select(static t => t._Name)];
        caption.Colours = ArenaBuilder.SideColors;
        caption.ColourNames = ArenaBuilder.SideColorNames;
        caption.Characters = characters;
        caption.Camera = sides.Camera;
        caption.Tutorial = definition.Tutorial;
        rt.CreateObject("WinningLineGlow").AddComponent<WinningLineGlow>().Slots = arena.Slots;
        Clouds(rt);

        if (tutorial is not null)
        {
            var cues = rt.CreateObject("TutorialCues").AddComponent<TutorialCues>();
            cues.Tutorial = tutorial;
            cues.Picker = sides.PlayerPicker;
            cues.Prompts = gm.TutorialGameObject;
            var placement = rt.CreateObject("PromptPlacement").AddComponent<PromptPlacement>();
            placement.Camera = sides.Camera;
            placement.Canvas = gm.TutorialGameObject!.GetComponent<Canvas>();
            placement.Height = 16f + 2 * PromptLineHeight;
            placement.Elements = [.. new[] { tutorial.FindBallText, tutorial.GoForGreenArea, tutorial.ShootInfoText, tutorial.RuleText }
                .SelectMany(static t => new UiElement[] { t!, t!.GetComponent<Image>()! })];
            placement.HalfWidth = ArenaBuilder.LineX(ArenaBuilder.LineCount - 1) + 1f;
            placement.Top = 9.6f;
            placement.Bottom = ArenaBuilder.FirstSlotY + (ArenaBuilder.SlotsPerLine - 1) * ArenaBuilder.SlotSpacing - 0.6f;
            placement.WallZ = ArenaBuilder.WallZ;
        }

        if (autopilot is not null)
        {
            autopilot.Player = sides.Player;
            autopilot.Picker = sides.PlayerPicker;
            autopilot.Places = [.. arena.Places.Select(static p => p.Root.Transform)];
            autopilot.Balls = sides.Balls[0];
            autopilot.Keeper = sides.Keeper;
            autopilot.Obstacles = definition.Obstacles;
            autopilot.NextLevelButton = arena.NextLevelButton;
            autopilot.RestartButton = arena.RestartButton;
            autopilot.Seed = autoplaySeed;
            autopilot.PressButtonsDirectly = options.PressButtonsDirectly;
        }

        // last, so it reads the frame after everything else has moved
        var trace = rt.CreateObject("PlayTrace").AddComponent<PlayTrace>();
        trace.Player = sides.Player;
        trace.NextLevelButton = arena.NextLevelButton;
        trace.RestartButton = arena.RestartButton;
        trace.LevelNumber = number;
        trace.Names = [.. tags.Select(static t => t._Name)];

        return new Level
        {
            Definition = definition,
            Arena = arena,
            Sides = sides,
            Number = number,
            LevelLabel = label,
            ShortCuts = shortcuts,
            Tags = tags,
            ConfettiMeter = meter,
            Tutorial = tutorial,
            Autopilot = autopilot,
            ThrowCue = throwCue,
        };
    }

    private static BotSetup Bot(LevelDefinition definition, Vector3 start, int zone, Vector3[] waypoints) => new()
    {
        Start = start,
        StartZone = zone,
        MoveSpeed = definition.BotSpeed,
        ThrowDelayMin = definition.BotThrowDelay.X,
        ThrowDelayMax = definition.BotThrowDelay.Y,
        Aim = definition.BotAim,
        Waypoints = waypoints,
    };

    // A bot wanders the front of its own half, where its balls lie (a ball lost behind the places comes
    // back to its start). A waypoint in or against a block can never be reached: a bot walking at it
    // would press on the block for ever.
    private static Vector3[] Waypoints(LevelDefinition definition, float side) =>
        [.. SideSetup.DefaultWaypoints.Where(p => p.X * side >= 0f && p.Z < ArenaBuilder.PlaceZ
            && !definition.Obstacles.Any(b => b.Contains(p.X, p.Z, WaypointClearance)))];

    private const float WaypointClearance = 0.6f;

    private static LookAtCamera Tag(Runtime rt, Transform target, string name, Picture? flag, Transform cam, bool player)
    {
        var parts = NameTag.Create(rt, target, name, flag);
        var look = parts.Root.AddComponent<LookAtCamera>();
        look.Cam = cam;
        look._Flag = parts.Flag;
        look._Name = parts.Name;
        look.Player = player;
        return look;
    }

    // slow clouds drifting over the wall
    private static void Clouds(Runtime rt)
    {
        for (var i = 0; i < 3; i++)
        {
            var cloud = rt.CreateObject("Cloud" + i);
            cloud.Transform.Position = new Vector3(-24f + i * 22f, 18f + i * 2f, 30f + i * 12f);
            cloud.Transform.LocalScale = new Vector3(9f, 2.5f, 5f);
            ArenaBuilder.Mesh(cloud, PrimitiveMesh.Sphere, new Color(1f, 1f, 1f, 0.9f));
            cloud.AddComponent<PlayerMove>().MoveSpeed = 0.15f + 0.05f * i;
        }
    }

    private static Tutorial BuildTutorial(Runtime rt, GameManager gm)
    {
        var prompts = rt.CreateObject("TutorialCanvas");
        prompts.Layer = Layers.Ui;
        var canvas = prompts.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1280f, 720f);
        canvas.SortOrder = 5;
        // the first frame already reads as the tutorial starts: its own start only repeats this
        var find = Prompt(prompts, "FindBallText", prompts.Transform);
        find.Value = Tutorial.FindBallPrompt;
        var green = Prompt(prompts, "GoForGreenArea", prompts.Transform);
        green.Value = Tutorial.GreenAreaPrompt;
        green.GameObject.SetActive(false);
        var shootPanel = prompts.CreateChild("ShootInfoPanel");
        var shoot = Prompt(shootPanel, "ShootInfoText", shootPanel.Transform, lines: 2);
        shoot.Value = Tutorial.ShootPrompt(ThrowTimingCue.IsTouch(rt.Application.Platform));
        shoot.GameObject.SetActive(false);
        var rule = Prompt(prompts, "RuleText", prompts.Transform, lines: 2);
        // written now, hidden, so showing it later reads no new text in the middle of play
        rule.Value = Tutorial.RulePrompt;
        rule.GameObject.SetActive(false);

        // the hints keep clear of the player in the middle of the screen
        var move = Hint(prompts, "MoveAnim", new Color(1f, 1f, 1f, 0.85f), 44f, radius: 40f, at: new Vector2(0.14f, 0.78f));
        var tap = Hint(prompts, "ShootAnim", new Color(1f, 0.9f, 0.2f, 0.8f), 60f, radius: 0f, at: new Vector2(0.86f, 0.72f), period: 0.8f);
        tap.SetActive(false);

        // the component lives apart from the prompts, so hiding them does not stop its routine
        var tutorial = rt.CreateObject("Tutorial").AddComponent<Tutorial>();
        tutorial.FindBallText = find;
        tutorial.GoForGreenArea = green;
        tutorial.ShootInfoText = shoot;
        tutorial.MoveAnim = move;
        tutorial.ShootAnim = tap;
        tutorial.RuleText = rule;
        gm.TutorialGameObject = prompts;
        return tutorial;
    }

    // a tutorial hint: a round image that circles (walking) or pulses in place (tapping)
    private static GameObject Hint(GameObject prompts, string name, Color color, float size, float radius, Vector2 at, float period = 1.2f)
    {
        var hint = prompts.CreateChild(name);
        var image = hint.AddComponent<Image>();
        image.Shape = ImageShape.Circle;
        image.Color = color;
        image.AnchorMin = image.AnchorMax = at;
        image.SizeDelta = new Vector2(size, size);
        var animation = hint.AddComponent<HintAnimation>();
        animation.Image = image;
        animation.Radius = radius;
        animation.Period = period;
        return hint;
    }

    /// <summary>Where the prompts stand at first; <see cref="PromptPlacement"/> keeps them off the top of the wall.</summary>
    public static readonly Vector2 PromptAt = new(12f, 68f);

    public const float PromptWidth = 360f;

    public const float PromptLineHeight = 32f;

    // a prompt on the left, beside the wall, on a dark panel of its own
    private static Text Prompt(GameObject parent, string name, Transform under, int lines = 1)
    {
        var go = parent.Runtime.CreateObject(name, under);
        var panel = go.AddComponent<Image>();
        panel.Shape = ImageShape.RoundedRectangle;
        panel.Color = LevelHud.PanelColor;
        var text = go.AddComponent<Text>();
        text.FontSize = 24;
        foreach (UiElement e in new UiElement[] { panel, text })
        {
            e.AnchorMin = e.AnchorMax = Vector2.Zero;
            e.Pivot = Vector2.Zero;
            e.AnchoredPosition = PromptAt;
            e.SizeDelta = new Vector2(PromptWidth, 16f + lines * PromptLineHeight);
        }
        return text;
    }
}
