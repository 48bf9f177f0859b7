using System.Globalization;
using System.Numerics;
using Bounceline.Engine.Core;
using Bounceline.Engine.Rendering;
using Bounceline.Engine.UI;
using Bounceline.Match;
using Bounceline.View;

namespace Bounceline.Scenes;

/// <summary>
/// The level's screen furniture: the level number, the opening banner with the rule that wins, the
/// trampolines' numbers, the arrow to an unseen ball and the debug meters of the F3 view.
/// </summary>
public static class LevelHud
{
    /// <summary>The colour of the panels prompts and banners stand on.</summary>
    public static readonly Color PanelColor = new(0.06f, 0.08f, 0.14f, 0.78f);

    /// <summary>The outline of light text that stands on the scene itself.</summary>
    public static readonly Color TextOutline = new(0.05f, 0.06f, 0.1f, 0.9f);

    public const string BannerSeparator = " \u00b7 ";

    /// <summary>Share of the screen's height the level number takes at the top (its panel and a gap under it).</summary>
    public const float TopBand = (14f + 46f + 8f) / 720f;

    /// <summary>The number label in the top corner and the banner that opens the level; returns the label.</summary>
    public static Text Build(Runtime rt, int number, bool tutorial)
    {
        var hud = rt.CreateObject("Hud");
        hud.Layer = Layers.Ui;
        var canvas = hud.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1280f, 720f);
        var shown = number.ToString(CultureInfo.InvariantCulture);

        var corner = Panelled(hud, "LevelNumber", new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(16f, 14f), new Vector2(170f, 46f), 30, out _);
        corner.Value = "Level " + shown;

        var bannerText = Panelled(hud, "LevelBanner", new Vector2(0.5f, 0.42f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(660f, 84f), 44, out var bannerPanel);
        bannerText.Value = "Level " + shown + BannerSeparator + "three in a row wins";
        var banner = bannerText.GameObject.AddComponent<LevelBanner>();
        banner.Panel = bannerPanel;
        banner.Label = bannerText;
        // the tutorial's own prompts start at once; its banner makes way sooner
        if (tutorial)
            banner.HoldSeconds = 1.6f;
        return corner;
    }

    // a text on a rounded panel of its own, both laid out alike
    private static Text Panelled(GameObject parent, string name, Vector2 anchor, Vector2 pivot, Vector2 at, Vector2 size, int fontSize, out Image panel)
    {
        var go = parent.CreateChild(name);
        panel = go.AddComponent<Image>();
        panel.Shape = ImageShape.RoundedRectangle;
        panel.Color = PanelColor;
        var text = go.AddComponent<Text>();
        text.FontSize = fontSize;
        foreach (UiElement e in new UiElement[] { panel, text })
        {
            e.AnchorMin = e.AnchorMax = anchor;
            e.Pivot = pivot;
            e.AnchoredPosition = at;
            e.SizeDelta = size;
        }
        return text;
    }

    public const string ConfettiMeterLabel = "Confetti particles";

    /// <summary>How full the first confetti effect is: a debug meter, shown with the F3 view.</summary>
    public static ParticleCountSlider ConfettiMeter(Runtime rt, Arena arena)
    {
        var meters = rt.CreateObject("DebugMeters");
        meters.Layer = Layers.Ui;
        var canvas = meters.AddComponent<Canvas>();
        canvas.SortOrder = 20;
        var root = meters.CreateChild("ConfettiMeter");
        var slider = root.AddComponent<Slider>();
        slider.Interactable = false;
        slider.AnchorMin = slider.AnchorMax = new Vector2(1f, 0f);
        slider.Pivot = new Vector2(1f, 0f);
        slider.AnchoredPosition = new Vector2(-24f, 24f);
        slider.SizeDelta = new Vector2(220f, 14f);
        var icon = root.CreateChild("Capacity").AddComponent<Image>();
        icon.Shape = ImageShape.Circle;
        icon.AnchorMin = icon.AnchorMax = new Vector2(0f, 0.5f);
        icon.AnchoredPosition = new Vector2(-18f, 0f);
        icon.SizeDelta = new Vector2(20f, 20f);
        // says what it meters: the first confetti effect's particles against its room for them
        var label = root.CreateChild("Label").AddComponent<Text>();
        label.Value = ConfettiMeterLabel;
        label.FontSize = 18;
        label.Outline = TextOutline;
        label.Alignment = TextAnchor.MiddleRight;
        label.AnchorMin = label.AnchorMax = new Vector2(0f, 0.5f);
        label.Pivot = new Vector2(1f, 0.5f);
        label.AnchoredPosition = new Vector2(-34f, 0f);
        label.SizeDelta = new Vector2(180f, 24f);
        var meter = rt.CreateObject("ConfettiMeterDriver").AddComponent<ParticleCountSlider>();
        meter.slider = slider;
        meter.capacityImage = icon;
        meter.gradient = new Gradient((0f, new Color(0.3f, 0.9f, 0.4f)), (0.5f, new Color(1f, 0.85f, 0.2f)), (1f, new Color(1f, 0.3f, 0.25f)));
        meter.system = arena.Confetti.Length > 0 ? arena.Confetti[0].GetComponent<ParticleSystem>() : null;
        meters.SetActive(false);
        rt.CreateObject("DebugMetersSwitch").AddComponent<DebugMeters>().Meters = meters;
        return meter;
    }

    /// <summary>Light, outlined numbers on the floor in front of the trampolines, turned to the camera.</summary>
    public static void PlaceLabels(Runtime rt, Arena arena)
    {
        foreach (var place in arena.Places)
        {
            var root = rt.CreateObject("PlaceLabel" + place.Index);
            root.Transform.Position = place.Root.Transform.Position + new Vector3(0f, 0.1f, -1.7f);
            var canvas = root.AddComponent<Canvas>();
            canvas.RenderMode = CanvasRenderMode.WorldSpace;
            canvas.WorldSize = new Vector2(44f, 44f);
            canvas.SortOrder = -20;
            var text = root.CreateChild("Number").AddComponent<Text>();
            text.Value = (place.Index + 1).ToString(CultureInfo.InvariantCulture);
            text.FontSize = 30;
            text.Color = new Color(0.95f, 1f, 0.9f);
            text.Outline = TextOutline;
            text.SizeDelta = new Vector2(44f, 44f);
            root.AddComponent<BillboardText>();
        }
    }

    /// <summary>The arrow at the screen's edge toward the nearest of the player's balls when none is in sight.</summary>
    public static BallPointer Pointer(Runtime rt, Scenes.Sides sides)
    {
        var root = rt.CreateObject("BallPointer");
        root.Layer = Layers.Ui;
        root.AddComponent<Canvas>().SortOrder = 4;
        var arrow = root.CreateChild("Arrow").AddComponent<Image>();
        arrow.Shape = ImageShape.Arrow;
        arrow.Color = Color.Lerp(ArenaBuilder.SideColors[0], Color.White, 0.2f);
        arrow.SizeDelta = new Vector2(46f, 46f);
        arrow.Enabled = false;
        var pointer = root.AddComponent<BallPointer>();
        pointer.Arrow = arrow;
        pointer.Camera = sides.Camera;
        pointer.Player = sides.Player;
        pointer.Picker = sides.PlayerPicker;
        pointer.Keeper = sides.Keeper;
        return pointer;
    }
}
