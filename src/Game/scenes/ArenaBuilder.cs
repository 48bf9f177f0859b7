/*
 * Creates the objects a level's arena needs from primitive meshes and colliders, and hands
 * references to them back in an Arena. Build works in dependency order: lines and slots come
 * before throw places, because each aiming line ends at a slot, and the GameManager comes before
 * the buttons that call it. A single index ties together a line, its slots, its place, its launch
 * point, its aiming line and its trampoline, and LineX gives them a common x. ArenaOptions carries
 * what varies between levels. CreateBall is separate from Build and makes one ball per call, with
 * the owner id choosing its layer and colour.
 */
using System.Numerics;
using Bounceline.Engine.Core;
using Bounceline.Engine.Physics;
using Bounceline.Engine.Rendering;
using Bounceline.Engine.UI;
using Bounceline.Levels;
using Bounceline.Match;
using Bounceline.View;

namespace Bounceline.Scenes;

/// <summary>Scene values of an arena that differ between levels.</summary>
public sealed class ArenaOptions
{
    /// <summary>Build index the next-level button loads.</summary>
    public int NextLevelIndex { get; init; }

    public int ConfettiCount { get; init; } = 3;

    /// <summary>Upward launch speed of the aiming lines.</summary>
    public float ThrowUpSpeed { get; init; } = 6f;

    /// <summary>
    /// Must be at least 1, because BuildAimLine hangs the arrow under marker 0.
    /// </summary>
    public int AimMarkers { get; init; } = 12;

    /// <summary>Blocks standing on the floor; characters are kept out of them and balls bounce off.</summary>
    public Obstacle[] Obstacles { get; init; } = [];

    /// <summary>Low walls round the floor.</summary>
    public bool Walls { get; init; } = true;
}

/// <summary>
/// Builds the parts every level shares: floor, the wall of five lines of six slots, the five throw
/// places facing them, the laid-out aiming-line templates, the referee and the end screens.
/// World: +z toward the wall, lines and places at the same x.
/// </summary>
public static class ArenaBuilder
{
    /// <summary>
    /// Taken from LineManager, as is SlotsPerLine, so the wall built here has the dimensions the
    /// manager works with.
    /// </summary>
    public const int LineCount = LineManager.LineCount;
    public const int SlotsPerLine = LineManager.Heights;
    public const float LineSpacing = 4f;
    /// <summary>
    /// The z of the slot centres; the wall's solid face lies half a unit further back, at 20.5.
    /// </summary>
    public const float WallZ = 20f;
    public const float PlaceZ = 4f;
    public const float FirstSlotY = 1f;
    /// <summary>
    /// Slot triggers have radius 0.5, so 1.2 between centres leaves a gap of 0.2 and neighbouring
    /// triggers do not overlap.
    /// </summary>
    public const float SlotSpacing = 1.2f;

    /// <summary>Height of a character's centre standing on the floor.</summary>
    public const float CharacterY = 1f;

    /// <summary>The hand relative to a character's centre.</summary>
    public static readonly Vector3 HandOffset = new(0f, 0.5f, 0.6f);

    /// <summary>Top of a bounce: a jump at 10 units per second under gravity 9.81.</summary>
    public const float BounceApex = 100f / 19.62f;

    public static readonly Color FloorColor = new(0.45f, 0.7f, 0.4f);
    public static readonly Color WallColor = new(0.85f, 0.85f, 0.9f);
    public static readonly Color SlotColor = new(0.3f, 0.3f, 0.35f);
    public static readonly Color SlotRimColor = new(0.55f, 0.58f, 0.68f);
    public static readonly Color FloorStripeColor = new(0.5f, 0.76f, 0.45f);

    /// <summary>Depth of each of the floor's mown stripes.</summary>
    public const float StripeDepth = 2.2f;
    public static readonly Color PlaceColor = new(0.2f, 0.9f, 0.3f, 0.75f);
    public static readonly Color TrampolineFrameColor = new(0.25f, 0.3f, 0.4f);
    public static readonly Color TrampolineMatColor = new(0.1f, 0.1f, 0.15f);
    public static readonly Color ArenaWallColor = new(0.6f, 0.45f, 0.3f);
    public static readonly Color ObstacleColor = new(0.55f, 0.55f, 0.6f);

    /// <summary>The floor's extent: x from -FloorHalfWidth to FloorHalfWidth, z from FloorMinZ to FloorMaxZ.</summary>
    public const float FloorHalfWidth = 20f;
    /// <summary>
    /// Build gives the floor box as plain numbers: centre z 2 and depth 44 yield -20 to 24.
    /// Changing an extent here moves the stripes and low walls but not that box, so change them
    /// together.
    /// </summary>
    public const float FloorMinZ = -20f;
    public const float FloorMaxZ = 24f;
    /// <summary>
    /// Indexed by owner id and kept in the same order as SideColorNames.
    /// </summary>
    public static readonly Color[] SideColors = { new(0.1f, 0.5f, 1f), new(1f, 0.55f, 0.1f), new(0.9f, 0.15f, 0.2f) };

    /// <summary>The sides' colours as a player names them, by owner id.</summary>
    public static readonly string[] SideColorNames = { "blue", "orange", "red" };

    public static float LineX(int line) => (line - (LineCount - 1) / 2f) * LineSpacing;

    /// <summary>
    /// Null options mean the defaults of ArenaOptions. The riders of the trampolines, the
    /// characters for the obstacle field and the caption texts are not set here; the caller
    /// supplies them through the returned Arena.
    /// </summary>
    public static Arena Build(Runtime runtime, ArenaOptions? options = null)
    {
        options ??= new ArenaOptions();
        var rt = runtime;

        var floor = rt.CreateObject("Floor");
        floor.Layer = GameLayers.Floor;
        // The box is 1 high and centred at -0.5, which puts its top at y = 0, the level from which
        // the other heights here are measured.
        floor.Transform.Position = new Vector3(0f, -0.5f, 2f);
        floor.Transform.LocalScale = new Vector3(40f, 1f, 44f);
        floor.AddComponent<BoxCollider>();
        Mesh(floor, PrimitiveMesh.Cube, FloorColor);
        // mown stripes across the floor, a shade lighter, for a sense of depth
        for (var z = FloorMinZ + StripeDepth; z + StripeDepth <= FloorMaxZ; z += 2f * StripeDepth)
        {
            var stripe = floor.Runtime.CreateObject("FloorStripe");
            // The floor's top is at y 0 and the green areas reach 0.02, so 0.012 keeps the stripe
            // from flickering against the floor while the areas still cover it. The first stripe
            // runs from z -17.8 to -15.6, the next from -13.4.
            stripe.Transform.Position = new Vector3(0f, 0.012f, z + StripeDepth / 2f);
            // the plane primitive is 10 units square
            stripe.Transform.LocalScale = new Vector3(2f * FloorHalfWidth / 10f, 1f, StripeDepth / 10f);
            Mesh(stripe, PrimitiveMesh.Plane, FloorStripeColor);
        }

        var wall = rt.CreateObject("Wall");
        // Centre z 21 and depth 1 put the front face at 20.5, where the slot triggers end; the
        // height runs from 0 to 9, above the highest slot.
        wall.Transform.Position = new Vector3(0f, 4.5f, WallZ + 1f);
        wall.Transform.LocalScale = new Vector3(LineCount * LineSpacing + 2f, 9f, 1f);
        wall.AddComponent<BoxCollider>();
        Mesh(wall, PrimitiveMesh.Cube, WallColor);

        // Created before the loop because each pass writes its line's entry in TopBallArray.
        var lineManager = rt.CreateObject("LineManager").AddComponent<LineManager>();
        var lines = new LineParent[LineCount];
        var slots = new LineBallsController[LineCount][];
        var allSlots = new List<LineBallsController>(LineCount * SlotsPerLine);
        // Joins three layers into one mask, which every slot gets as its GameEndCheck.
        var endCheck = LayerMask.OfLayer(GameLayers.TopSlot).Value | LayerMask.OfLayer(GameLayers.BotLineCheck).Value
            | LayerMask.OfLayer(GameLayers.PlayerLineCheck).Value;
        for (var i = 0; i < LineCount; i++)
        {
            var lineObject = rt.CreateObject("Line" + i);
            lineObject.Layer = GameLayers.Lines;
            lineObject.Transform.Position = new Vector3(LineX(i), 0f, WallZ);
            var lineCollider = lineObject.AddComponent<BoxCollider>();
            lineCollider.IsTrigger = true;
            lineCollider.Size = new Vector3(1.2f, SlotsPerLine * SlotSpacing, 0.4f);
            // With six slots the trigger is 7.2 high around y 4, from 0.4 to 7.6, and so covers
            // the slot triggers' 0.5 to 7.5. In depth it runs from z 20.1 to 20.5 and stops at the
            // wall's face.
            lineCollider.Center = new Vector3(0f, FirstSlotY + (SlotsPerLine - 1) * SlotSpacing / 2f, 0.3f);
            var line = lineObject.AddComponent<LineParent>();
            line.ID = i;
            lines[i] = line;
            slots[i] = new LineBallsController[SlotsPerLine];
            for (var c = 0; c < SlotsPerLine; c++)
            {
                var slotObject = lineObject.CreateChild($"Slot{i}_{c}", new Vector3(0f, FirstSlotY + c * SlotSpacing, 0f));
                // Height 0 is the lowest slot, at y = 1, and it is the one on the TopSlot layer;
                // the slots above it go on LineBalls.
                slotObject.Layer = c == 0 ? GameLayers.TopSlot : GameLayers.LineBalls;
                var sphere = slotObject.AddComponent<SphereCollider>();
                sphere.IsTrigger = true;
                sphere.Radius = 0.5f;
                var socket = slotObject.CreateChild("Socket", new Vector3(0f, 0f, 0.45f));
                socket.Transform.LocalScale = new Vector3(0.9f, 0.9f, 0.1f);
                Mesh(socket, PrimitiveMesh.Sphere, SlotColor);
                // a light rim round the hole, so the slots read as cups in the wall
                var rim = slotObject.CreateChild("Rim", new Vector3(0f, 0f, 0.44f));
                // a flat plate of two triangles, turned to face the arena
                rim.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);
                // At 10 units to the plane the plate is 1.15 square, just under the 1.2 slot
                // spacing, so plates do not touch. The quarter turn about x points its upward face
                // to -z, toward the throw places.
                rim.Transform.LocalScale = new Vector3(0.115f, 1f, 0.115f);
                Mesh(rim, PrimitiveMesh.Plane, SlotRimColor);
                var slot = slotObject.AddComponent<LineBallsController>();
                // Column holds the height within the line, not the line's number; that one is in
                // LineParent.ID.
                slot.Column = c;
                slot.GameEndCheck = endCheck;
                slots[i][c] = slot;
                allSlots.Add(slot);
            }
            // Entry i is the transform of the line's slot at height 0, the same slot that got the
            // TopSlot layer.
            lineManager.TopBallArray[i] = slots[i][0].Transform;
        }

        var places = new ThrowPlace[LineCount];
        var aimStarts = new Transform[LineCount];
        var aimLines = new BallThrowLiner[LineCount];
        var trampolines = new TrampolineFlex[LineCount];
        for (var i = 0; i < LineCount; i++)
        {
            var root = rt.CreateObject("ThrowPlace" + i);
            root.Tag = "PlayerThrowPos";
            root.Transform.Position = new Vector3(LineX(i), 0f, PlaceZ);
            var trigger = root.AddComponent<BoxCollider>();
            trigger.IsTrigger = true;
            trigger.Size = new Vector3(2f, 2f, 2f);
            // The box is centred one unit up, so it spans y 0 to 2 and holds the centre of a
            // character standing at CharacterY. Its 2 by 2 footprint leaves 2 units free between
            // neighbouring places.
            trigger.Center = new Vector3(0f, 1f, 0f);
            // the trigger's footprint is the green area; the trampoline stands in it
            var area = root.CreateChild("GreenArea", new Vector3(0f, 0.01f, 0f));
            // Taken from the trigger's size so that the painted area and the zone that reacts stay
            // equal when the trigger is resized.
            area.Transform.LocalScale = new Vector3(trigger.Size.X, 0.02f, trigger.Size.Z);
            Mesh(area, PrimitiveMesh.Cube, PlaceColor);
            var frame = root.CreateChild("Trampoline", new Vector3(0f, 0.08f, 0f));
            frame.Transform.LocalScale = new Vector3(1.7f, 0.12f, 1.7f);
            Mesh(frame, PrimitiveMesh.Cylinder, TrampolineFrameColor);
            var mat = root.CreateChild("Mat", new Vector3(0f, 0.16f, 0f));
            mat.Transform.LocalScale = new Vector3(1.4f, 0.04f, 1.4f);
            Mesh(mat, PrimitiveMesh.Cylinder, TrampolineMatColor);
            var flex = root.AddComponent<TrampolineFlex>();
            flex.Mat = mat.Transform;
            // Half the trigger's width, so 1 unit to either side of the centre.
            flex.Reach = trigger.Size.X / 2f;
            trampolines[i] = flex;
            // Arena.Launch throws along this transform's forward, so turning the place would turn
            // its throws too.
            var stand = root.CreateChild("StandPoint", new Vector3(0f, CharacterY, 0f));
            places[i] = new ThrowPlace(i, root, stand.Transform);

            // the ball leaves the hand near the top of the bounce
            var start = rt.CreateObject("AimStart" + i);
            // Height is 1 for the standing centre, 0.5 for the hand and about 5.1 for the bounce,
            // so about 6.6; z is 4.6. Arena.Launch puts the ball at this same point, so the drawn
            // line and the throw start together.
            start.Transform.Position = stand.Transform.Position + HandOffset + new Vector3(0f, BounceApex, 0f);
            aimStarts[i] = start.Transform;
            // Aims at the highest slot of the line with the same index. The collider lookup relies
            // on the earlier loop having given each line its BoxCollider.
            aimLines[i] = BuildAimLine(rt, i, start.Transform, slots[i][SlotsPerLine - 1].Transform, lines[i].GetComponent<BoxCollider>()!, options);
        }

        if (options.Walls)
            BuildWalls(rt);
        // Made even when there are no obstacles, since Arena requires a field.
        var obstacles = rt.CreateObject("Obstacles").AddComponent<ObstacleField>();
        obstacles.Obstacles = options.Obstacles;
        for (var i = 0; i < options.Obstacles.Length; i++)
        {
            var obstacle = options.Obstacles[i];
            var block = rt.CreateObject("Obstacle" + i, obstacles.Transform);
            block.Transform.Position = obstacle.Center;
            // The collider keeps its default size, so the scale alone sets the extent of both the
            // solid block and its picture.
            block.Transform.LocalScale = obstacle.Size;
            block.AddComponent<BoxCollider>();
            Mesh(block, PrimitiveMesh.Cube, ObstacleColor).CastShadow = true;
        }

        var confetti = new GameObject[options.ConfettiCount];
        for (var i = 0; i < confetti.Length; i++)
        {
            var piece = rt.CreateObject("Confetti" + i);
            piece.Transform.Position = new Vector3(LineX(i * (LineCount - 1) / Math.Max(1, confetti.Length - 1)), 9f, WallZ - 2f);
            piece.AddComponent<ParticleSystem>().Play();
            // Starts hidden; the GameManager gets the pieces through Confetties below.
            piece.SetActive(false);
            confetti[i] = piece;
        }

        var gmObject = rt.CreateObject("GameManager");
        var gm = gmObject.AddComponent<GameManager>();
        var win = BuildEndScreen(rt, "LevelWinCanvas", "Level Complete!", "NextLevelButton", "Next Level", out var nextButton, out var winCaption);
        var fail = BuildEndScreen(rt, "LevelFailedCanvas", "Level Failed", "RestartButton", "Restart", out var restartButton, out var failCaption);
        // The handlers are bound to this arena's own GameManager, which is why it must exist
        // before the buttons are wired.
        nextButton.OnClick = gm.NextLevelButtonClicked;
        restartButton.OnClick = gm.RestartLevelButtonClicked;
        gm.AllBallLines = allSlots.ToArray();
        gm.NextLevelIndex = options.NextLevelIndex;
        gm.LevelWinCanvas = win;
        gm.LevelFailedCanvas = fail;
        gm.Confetties = confetti;
        gm.PlayerBallIndicator = Indicator(rt, "PlayerBallIndicator", SideColors[0]);
        // Uses colour 2, red, although owner 1 is orange.
        gm.BotBallIndicator = Indicator(rt, "BotBallIndicator", SideColors[2]);

        return new Arena
        {
            GameManager = gm,
            LineManager = lineManager,
            Lines = lines,
            Slots = slots,
            Places = places,
            AimLines = aimLines,
            AimStarts = aimStarts,
            LevelWinCanvas = win,
            LevelFailedCanvas = fail,
            NextLevelButton = nextButton,
            RestartButton = restartButton,
            WinCaption = winCaption,
            LoseCaption = failCaption,
            Confetti = confetti,
            Trampolines = trampolines,
            Obstacles = obstacles,
        };
    }

    private static void BuildWalls(Runtime rt)
    {
        const float height = 1.2f;
        const float thickness = 0.5f;
        // The south and north walls are one thickness longer at each end, 41 for a floor 40 wide,
        // so they close the corners that the side walls, only as long as the floor, leave open.
        var width = FloorHalfWidth * 2f + thickness * 2f;
        var depth = FloorMaxZ - FloorMinZ;
        var midZ = (FloorMaxZ + FloorMinZ) / 2f;
        // Each centre is moved outward by half a thickness, which puts the inner face exactly on
        // the floor's edge and keeps the whole floor usable.
        Wall(rt, "WallSouth", new Vector3(0f, height / 2f, FloorMinZ - thickness / 2f), new Vector3(width, height, thickness));
        Wall(rt, "WallNorth", new Vector3(0f, height / 2f, FloorMaxZ + thickness / 2f), new Vector3(width, height, thickness));
        Wall(rt, "WallWest", new Vector3(-FloorHalfWidth - thickness / 2f, height / 2f, midZ), new Vector3(thickness, height, depth));
        Wall(rt, "WallEast", new Vector3(FloorHalfWidth + thickness / 2f, height / 2f, midZ), new Vector3(thickness, height, depth));

        static void Wall(Runtime rt, string name, Vector3 centre, Vector3 size)
        {
            var wall = rt.CreateObject(name);
            wall.Transform.Position = centre;
            wall.Transform.LocalScale = size;
            wall.AddComponent<BoxCollider>();
            Mesh(wall, PrimitiveMesh.Cube, ArenaWallColor);
        }
    }

    /// <summary>Angular drag of a ball.</summary>
    public const float BallAngularDrag = 2f;

    /// <summary>A ball of owner <paramref name="owner"/> lying at <paramref name="position"/>, ready to be picked up.</summary>
    public static Ball CreateBall(Runtime runtime, int owner, Vector3 position, string? name = null)
    {
        // The sum binds tighter than ??, so a null name becomes "Ball0" for owner 0, while a given
        // name is used unchanged.
        var go = runtime.CreateObject(name ?? "Ball" + owner);
        go.Tag = "Ball";
        // Owners are 0 to 2, with 0 the player. Any other id falls to the last layer, and the
        // colour index is clamped separately, so owner 3 would be red on Bot2Balls while BotID
        // stays 3.
        go.Layer = owner switch { 0 => GameLayers.PlayerBalls, 1 => GameLayers.Bot1Balls, _ => GameLayers.Bot2Balls };
        go.Transform.Position = position;
        // rolling resistance: a ball on the floor slows to rest in a few seconds instead of creeping on
        // across the arena (spin alone is damped, so a throw's flight is untouched)
        go.AddComponent<Rigidbody>().AngularDrag = BallAngularDrag;
        go.AddComponent<SphereCollider>().Radius = 0.5f;
        Mesh(go, PrimitiveMesh.Sphere, SideColors[Math.Clamp(owner, 0, SideColors.Length - 1)]);
        var ball = go.AddComponent<Ball>();
        ball.BotID = owner;
        return ball;
    }

    /// <summary>
    /// Adds a new renderer on each call, so call it once per object. It returns the renderer for
    /// further settings, as the obstacles do with CastShadow.
    /// </summary>
    public static MeshRenderer Mesh(GameObject go, PrimitiveMesh mesh, Color color)
    {
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Color = color;
        return renderer;
    }

    /// <summary>
    /// Makes the template for one place's aiming line. The markers must exist before the arrow is
    /// attached and before the liner arranges them.
    /// </summary>
    private static BallThrowLiner BuildAimLine(Runtime rt, int index, Transform start, Transform end, Collider line, ArenaOptions options)
    {
        var template = rt.CreateTemplate("AimLine" + index);
        for (var m = 0; m < options.AimMarkers; m++)
        {
            var marker = template.CreateChild("Marker" + m);
            marker.Transform.LocalScale = new Vector3(0.25f);
            Mesh(marker, PrimitiveMesh.Sphere, Color.White.WithAlpha(0.8f));
        }
        // the arrow hangs under the first marker so it is not counted as one
        var arrow = template.Transform.GetChild(0).GameObject.CreateChild("Arrow");
        // The parent marker is scaled to 0.25, so the arrow ends up 1.6 * 0.25 = 0.4 in size.
        arrow.Transform.LocalScale = new Vector3(1.6f);
        Mesh(arrow, PrimitiveMesh.Cube, Color.Yellow);
        var liner = template.AddComponent<BallThrowLiner>();
        liner.Lines = new[] { line };
        liner.ArrowIndicator = arrow.Transform;
        liner.StartPos = start;
        liner.EndPos = end;
        liner.YSpeed = options.ThrowUpSpeed;
        // Needs the end points and upward speed set above. The calculated speed is copied to
        // BallThrowSpeed only afterwards, and Arena.Launch builds the ball's velocity from the Y
        // and Z of that copy.
        liner.ArrangeThem();
        liner.BallThrowSpeed = liner.BallThrowSpeedCalculator;
        return liner;
    }

    private static GameObject Indicator(Runtime rt, string name, Color color)
    {
        var template = rt.CreateTemplate(name);
        // Larger than a ball and half transparent, so a ball inside it stays visible.
        template.Transform.LocalScale = new Vector3(1.3f);
        Mesh(template, PrimitiveMesh.Sphere, color.WithAlpha(0.5f));
        return template;
    }

    /// <summary>The colour of the end screens' panel.</summary>
    public static readonly Color EndPanelColor = new(0.06f, 0.08f, 0.14f, 0.86f);

    // a panel low on the screen, below the wall, so the wall and its winning line stay in sight
    private static GameObject BuildEndScreen(Runtime rt, string name, string title, string buttonName, string buttonLabel, out Button button, out Text caption)
    {
        var canvas = rt.CreateObject(name);
        canvas.Layer = Layers.Ui;
        var c = canvas.AddComponent<Canvas>();
        c.SortOrder = 10;
        // The sizes and offsets below are chosen for a 1280 by 720 screen.
        c.ReferenceResolution = new Vector2(1280f, 720f);
        var panelObject = canvas.CreateChild("Panel");
        var panel = panelObject.AddComponent<Image>();
        panel.Shape = ImageShape.RoundedRectangle;
        panel.AnchorMin = panel.AnchorMax = new Vector2(0.5f, 1f);
        panel.Pivot = new Vector2(0.5f, 1f);
        // Anchor y 1 is the bottom edge, so a negative offset lifts the panel, here by 20.
        panel.AnchoredPosition = new Vector2(0f, -20f);
        panel.SizeDelta = new Vector2(760f, 250f);
        panel.Color = EndPanelColor;
        var text = panelObject.CreateChild("Title").AddComponent<Text>();
        text.Value = title;
        text.FontSize = 50;
        text.AnchorMin = text.AnchorMax = new Vector2(0.5f, 0f);
        text.Pivot = new Vector2(0.5f, 0f);
        // Offsets count down from the panel's top: the title takes 14 to 78 and the caption 80 to
        // 120. The button, anchored to the bottom, takes 152 to 232 of the 250, so nothing
        // overlaps.
        text.AnchoredPosition = new Vector2(0f, 14f);
        text.SizeDelta = new Vector2(720f, 64f);
        // Gets no text here; the out parameter lets the level write how the match was decided.
        caption = panelObject.CreateChild("Caption").AddComponent<Text>();
        caption.FontSize = 28;
        caption.Color = new Color(0.88f, 0.9f, 0.95f);
        caption.AnchorMin = caption.AnchorMax = new Vector2(0.5f, 0f);
        caption.Pivot = new Vector2(0.5f, 0f);
        caption.AnchoredPosition = new Vector2(0f, 80f);
        caption.SizeDelta = new Vector2(720f, 40f);
        var buttonObject = panelObject.CreateChild(buttonName);
        button = buttonObject.AddComponent<Button>();
        button.AnchorMin = button.AnchorMax = new Vector2(0.5f, 1f);
        button.Pivot = new Vector2(0.5f, 1f);
        button.SizeDelta = new Vector2(300f, 80f);
        button.AnchoredPosition = new Vector2(0f, -18f);
        var image = buttonObject.AddComponent<Image>();
        image.Shape = ImageShape.RoundedRectangle;
        // The picture repeats the button's anchors, pivot, size and position, so what the player
        // sees matches the area that can be clicked. Read them only after the button's own layout
        // is set.
        image.AnchorMin = image.AnchorMax = button.AnchorMin;
        image.Pivot = button.Pivot;
        image.SizeDelta = button.SizeDelta;
        image.AnchoredPosition = button.AnchoredPosition;
        image.Color = new Color(0.15f, 0.65f, 0.25f);
        var label = buttonObject.CreateChild("Label").AddComponent<Text>();
        label.Value = buttonLabel;
        label.FontSize = 36;
        label.SizeDelta = button.SizeDelta;
        // The finished screen stays hidden until its canvas is activated; the GameManager holds
        // both canvases for that.
        canvas.SetActive(false);
        return canvas;
    }
}
