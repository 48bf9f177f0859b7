using System.Numerics;
using Bounceline.Engine.Core;
using Bounceline.Engine.Platform;
using Bounceline.Engine.Rendering;
using Bounceline.Engine.UI;
using Bounceline.Match;

namespace Bounceline.Scenes;

/// <summary>
/// Shows when to throw: while the player bounces with a ball, a gauge beside the character climbs and
/// falls with the bounce, its top band marks the moment a release hits, and inside it the marker turns
/// green and "Click!" (on a phone "Tap!") lights up. A throw that misses is then plainly too early or late.
/// </summary>
public sealed class ThrowTimingCue : Component
{
    /// <summary>The gauge's height in canvas units.</summary>
    public const float TrackHeight = 140f;

    private const float MarkerSize = 26f;

    // where on the standing character the gauge's middle is
    private const float StandHeight = 2f;
    private static readonly Color MarkerIdle = new(1f, 1f, 1f, 0.95f);
    private static readonly Color MarkerHit = new(0.35f, 1f, 0.35f, 1f);

    public BallPicker? Picker;

    public Camera? Camera;

    public Canvas? Canvas;

    /// <summary>The gauge's root, placed beside the character each frame it shows.</summary>
    public Image? Track;

    public Image? Marker;

    public Text? Label;

    /// <summary>True while the gauge is up.</summary>
    public bool Showing { get; private set; }

    /// <summary>True while a release now would hit.</summary>
    public bool InWindow { get; private set; }

    protected override void Update()
    {
        if (Picker is null || Track is null || Marker is null || Label is null || Canvas is null)
            return;
        var show = Picker._pickEnum == BallPicker.BallPickEnum.PlayerRising && Picker.HeldBall is not null
            && GameManager.handle is not { IsDecided: true };
        if (show != Showing)
        {
            Showing = show;
            Track.GameObject.SetActive(show);
        }
        if (!show)
        {
            // the next bounce starts low, out of the window, whatever this one ended in
            SetWindow(false);
            return;
        }
        var t = Picker.BounceClock;
        SetWindow(BallPicker.InHitWindow(t));
        var height = BallPicker.BounceHeightAt(t);
        var share = Math.Clamp(height / BallPicker.BounceTop, 0f, 1f);
        Marker.AnchoredPosition = new Vector2(0f, -share * TrackHeight);
        // beside the trampoline the character bounces on (the camera holds still during the bounce)
        if (Camera is not null)
        {
            var scale = Ui.ScaleOf(Canvas);
            var at = Camera.WorldToScreenPoint(Picker.Transform.Position - new Vector3(0f, height - StandHeight, 0f), Screen);
            if (at.Z > 0f && scale > 0f)
                Track.AnchoredPosition = new Vector2(at.X / scale + 70f, at.Y / scale - TrackHeight * 0.5f);
        }
    }

    private void SetWindow(bool inWindow)
    {
        if (inWindow == InWindow)
            return;
        InWindow = inWindow;
        Marker!.Color = inWindow ? MarkerHit : MarkerIdle;
        Marker.SizeDelta = new Vector2(MarkerSize, MarkerSize) * (inWindow ? 1.35f : 1f);
        Label!.GameObject.SetActive(inWindow);
    }

    /// <summary>The hit window's share of the gauge, from its top: the heights a release hits at.</summary>
    public static float WindowShare()
    {
        // the window's lower edge is its start: the bounce is a little higher where it ends
        var low = 0f;
        for (var t = 0f; t <= 2.1f; t += 0.005f)
        {
            if (BallPicker.InHitWindow(t))
            {
                low = BallPicker.BounceHeightAt(t);
                break;
            }
        }
        return 1f - low / BallPicker.BounceTop;
    }

    /// <summary>Builds the gauge for the player's picker.</summary>
    public static ThrowTimingCue Build(Runtime rt, BallPicker picker, Camera camera)
    {
        var root = rt.CreateObject("ThrowTimingCue");
        root.Layer = Layers.Ui;
        var canvas = root.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1280f, 720f);
        canvas.SortOrder = 6;

        var track = root.CreateChild("Track").AddComponent<Image>();
        track.Shape = ImageShape.RoundedRectangle;
        track.Color = new Color(0.06f, 0.08f, 0.14f, 0.7f);
        track.AnchorMin = track.AnchorMax = Vector2.Zero;
        track.Pivot = new Vector2(0.5f, 0f);
        track.SizeDelta = new Vector2(18f, TrackHeight);

        var band = track.GameObject.CreateChild("HitBand").AddComponent<Image>();
        band.Shape = ImageShape.RoundedRectangle;
        band.Color = new Color(0.3f, 0.95f, 0.35f, 0.75f);
        band.AnchorMin = band.AnchorMax = new Vector2(0.5f, 0f);
        band.Pivot = new Vector2(0.5f, 0f);
        band.SizeDelta = new Vector2(18f, TrackHeight * WindowShare());

        var marker = track.GameObject.CreateChild("Marker").AddComponent<Image>();
        marker.Shape = ImageShape.Circle;
        marker.Color = MarkerIdle;
        // the marker's centre on the gauge: 0 at the bottom, -TrackHeight at the top
        marker.AnchorMin = marker.AnchorMax = new Vector2(0.5f, 1f);
        marker.Pivot = new Vector2(0.5f, 0.5f);
        marker.SizeDelta = new Vector2(MarkerSize, MarkerSize);

        var label = track.GameObject.CreateChild("Label").AddComponent<Text>();
        label.Value = IsTouch(rt.Application.Platform) ? "Tap!" : "Click!";
        label.FontSize = 30;
        label.Color = MarkerHit;
        label.Outline = LevelHud.TextOutline;
        label.AnchorMin = label.AnchorMax = new Vector2(1f, 0f);
        label.Pivot = new Vector2(0f, 0.5f);
        label.AnchoredPosition = new Vector2(14f, 14f);
        label.SizeDelta = new Vector2(110f, 40f);
        label.Alignment = TextAnchor.MiddleLeft;
        label.GameObject.SetActive(false);
        track.GameObject.SetActive(false);

        var cue = rt.CreateObject("ThrowTimingCueDriver").AddComponent<ThrowTimingCue>();
        cue.Picker = picker;
        cue.Camera = camera;
        cue.Canvas = canvas;
        cue.Track = track;
        cue.Marker = marker;
        cue.Label = label;
        return cue;
    }

    /// <summary>A phone or tablet, where the player taps; elsewhere the player clicks.</summary>
    public static bool IsTouch(RuntimePlatform platform) => platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;
}
