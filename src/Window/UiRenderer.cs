using System.Numerics;
using System.Runtime.CompilerServices;
using Bounceline.Engine.Core;
using Bounceline.Engine.Input;
using Bounceline.Engine.Logging;
using Bounceline.Engine.UI;
using Raylib_cs;
using EColor = Bounceline.Engine.Core.Color;
using Image = Bounceline.Engine.UI.Image;
using RlColor = Raylib_cs.Color;

namespace Bounceline.Window;

/// <summary>
/// Draws the UI at the window's size: canvases, the floating joystick and the overlay labels, in a TTF
/// font. A text element is laid out once per change of what it shows; text that stands still is put
/// on the screen from a texture of its own (<see cref="TextSprite"/>).
/// </summary>
internal sealed unsafe class UiRenderer : IUiVisitor, IDisposable
{
    private const int FontBaseSize = 64;

    /// <summary>Groups of overlay labels that keep their own texture from frame to frame.</summary>
    private const int OverlayGroups = 16;

    /// <summary>Frames a text's texture is kept while the text is not drawn.</summary>
    internal const int UnusedFrames = 600;

    /// <summary>Where a system TTF font is usually found; the first that exists is used.</summary>
    internal static readonly string[] FontCandidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSans.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "C:/Windows/Fonts/arial.ttf",
    ];

    private readonly PlatformLog _log;
    private Font _font;
    private bool _ownsFont;
    private FontAtlas _atlas;
    private FontLoad? _pending;
    // raylib's texture for shapes before this renderer's took its place
    private (Texture2D Texture, Rectangle Source)? _shapesBefore;
    private bool _firstFrameShown;

    // each text element's layout and texture, kept while the element lives
    private sealed class Entry
    {
        public readonly TextLayout Layout = new();
        public readonly TextSprite Sprite = new();
    }

    private readonly ConditionalWeakTable<Text, Entry> _entries = new();

    // the overlay's labels, gathered into runs of the same text (an outlined label is one run)
    private readonly Entry[] _groups = new Entry[OverlayGroups + 1];

    private readonly UiBlend _blend;
    // the sprites that hold a texture
    private readonly List<TextSprite> _live = new(64);
    private long _frame;

    /// <summary>
    /// Draws in raylib's built-in font until <paramref name="fontLoad"/> (started before the window
    /// opened) is done, then in the loaded font; with no load, in the built-in font throughout.
    /// </summary>
    public UiRenderer(PlatformLog log, FontLoad? fontLoad, DrawCounter? counter = null)
    {
        _log = log;
        _blend = new UiBlend(counter);
        for (var i = 0; i < _groups.Length; i++)
            _groups[i] = new Entry();
        _pending = fontLoad;
        if (fontLoad is null)
            log.Warning("No TTF font found (looked for DejaVuSans and others); the UI uses raylib's built-in font.");
        _font = Raylib.GetFontDefault();
        _atlas = new FontAtlas(_font, 0.1f);
        TryAdoptFont();
    }

    /// <summary>Starts loading the first system TTF font found, or null when there is none.</summary>
    public static FontLoad? StartFontLoad() => FindFont() is { } path ? FontLoad.Start(path, FontBaseSize, Codepoints()) : null;

    /// <summary>Whether the font is still loading (text meanwhile in the built-in one).</summary>
    public bool IsLoadingFont => _pending is not null;

    /// <summary>The shadows' disc in the loaded font's atlas, once there is one.</summary>
    public ShadowSprite? ShadowSprite { get; private set; }

    /// <summary>Whether the loaded font is in use (false while it loads and when there is none).</summary>
    public bool HasLoadedFont => _ownsFont;

    public string? FontPath { get; private set; }

    /// <summary>How many texts hold a texture of their own now.</summary>
    internal int TexturesHeld => _live.Count;

    // polled, never waited for: text keeps the built-in font until the load is done
    private void TryAdoptFont()
    {
        if (_pending is not { IsDone: true } load)
            return;
        _pending = null;
        if (!load.TryTake(out var font, out var failure))
        {
            _log.Warning($"The UI font {load.Path} could not be loaded ({failure}); the UI uses raylib's built-in font.");
            return;
        }
        // made with the atlas on the worker; the GPU makes them only when that could not
        if (font.Texture.Mipmaps <= 1)
            Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        _font = font;
        _ownsFont = true;
        if (!_firstFrameShown && load.WhiteTexel is { } white)
            SetShapesTexture(font.Texture, white);
        if (load.ShadowDisc is { } disc)
            ShadowSprite = new ShadowSprite(font.Texture, disc);
        // every layout is made again, in the new font, when it next draws
        _atlas = new FontAtlas(_font, 0f);
        FontPath = load.Path;
        _log.Info($"UI font: {load.Path}");
    }

    internal static string? FindFont()
    {
        foreach (var candidate in FontCandidates)
        {
            if (File.Exists(candidate))
                return candidate;
        }
        return null;
    }

    private static int[] Codepoints()
    {
        // printable ASCII, Latin-1 and the letters of Turkish
        var list = new List<int>(260);
        for (var c = 32; c < 127; c++)
            list.Add(c);
        for (var c = 160; c < 256; c++)
            list.Add(c);
        list.AddRange([0x011E, 0x011F, 0x0130, 0x0131, 0x015E, 0x015F, 0x2022, 0x2026, 0x20AC]);
        return list.ToArray();
    }

    /// <summary>
    /// Makes the layouts of every text element of the scene, shown or not yet, so text that appears
    /// during play (a banner, the end screen) allocates nothing when it first draws.
    /// </summary>
    public void Prepare(Runtime runtime)
    {
        var objects = runtime.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var components = objects[i].Components;
            for (var c = 0; c < components.Count; c++)
            {
                if (components[c] is Text text)
                {
                    _entries.GetValue(text, static _ => new Entry());
                    // its markup is read now too, not when it first shows
                    _ = text.PlainText;
                }
            }
        }
    }

    /// <summary>
    /// Until the first frame is on screen, shapes (the sky, panels, bars) draw from the white block in
    /// the font's atlas: with the text's texture they share its shader variant, and a software
    /// renderer compiles one fewer before the player sees anything. From then on they draw from
    /// raylib's 1 x 1 white texture, which such a renderer fills on its fast path where it samples the
    /// font's atlas through its mipmaps for every pixel, and the sky is a third of the screen.
    /// </summary>
    public void FirstFrameShown()
    {
        _firstFrameShown = true;
        SetShapesTexture(new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 }, new Rectangle(0, 0, 1, 1));
    }

    private void SetShapesTexture(Texture2D texture, Rectangle source)
    {
        _shapesBefore ??= (Raylib.GetShapesTexture(), Raylib.GetShapesTextureRectangle());
        Raylib.SetShapesTexture(texture, source);
    }

    /// <summary>Takes the loaded font once it is ready; at the start of a frame, so the whole frame draws from it.</summary>
    public void PollFont()
    {
        if (_pending is not null)
            TryAdoptFont();
    }

    public void Draw(Runtime runtime)
    {
        PollFont();
        _frame++;
        runtime.Ui.Traverse(this);
        _blend.Straight();
        DrawJoystick(runtime.Input.Joystick);
        DrawLabels(runtime.Overlay.Labels);
        // what is drawn after the UI (the debug view) blends straight
        _blend.Straight();
        if (_frame % 60 == 0)
            ReleaseUnused();
    }

    public void BeginCanvas(Canvas canvas, Rect screenRect, float scale)
    {
    }

    public void Visit(UiElement element, Rect r, float scale)
    {
        if (element is not Text)
            _blend.Straight();
        switch (element)
        {
            case Image image:
                DrawImage(image, r);
                break;
            case Button button:
                DrawBox(r, ImageShape.RoundedRectangle, button.CurrentColor);
                break;
            case Slider slider:
                DrawSlider(slider, r);
                break;
            case Text text:
                DrawText(text, r, scale);
                break;
        }
    }

    private static void DrawImage(Image image, Rect r)
    {
        if (image.Shape == ImageShape.Arrow)
        {
            DrawArrow(r, image.Rotation, image.Color);
            return;
        }
        if (image.Picture is not { } picture)
        {
            DrawBox(r, image.Shape, image.Color);
            return;
        }
        var stripes = picture.Stripes;
        for (var i = 0; i < stripes.Length; i++)
        {
            var band = picture.Vertical
                ? new Rectangle(r.X + r.Width * i / stripes.Length, r.Y, r.Width / stripes.Length + 0.5f, r.Height)
                : new Rectangle(r.X, r.Y + r.Height * i / stripes.Length, r.Width, r.Height / stripes.Length + 0.5f);
            Raylib.DrawRectangleRec(band, RaylibSpace.Color(stripes[i] * image.Color));
        }
    }

    private static void DrawBox(Rect r, ImageShape shape, EColor colour)
    {
        var c = RaylibSpace.Color(colour);
        if (c.A == 0)
            return;
        var rect = new Rectangle(r.X, r.Y, r.Width, r.Height);
        switch (shape)
        {
            case ImageShape.Circle:
                Raylib.DrawCircleV(new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f), Math.Min(r.Width, r.Height) / 2f, c);
                break;
            case ImageShape.RoundedRectangle:
                Raylib.DrawRectangleRounded(rect, 0.35f, 6, c);
                break;
            default:
                Raylib.DrawRectangleRec(rect, c);
                break;
        }
    }

    private static void DrawArrow(Rect r, float degrees, EColor colour)
    {
        var c = RaylibSpace.Color(colour);
        if (c.A == 0)
            return;
        var centre = new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
        var a = degrees * MathF.PI / 180f;
        var along = new Vector2(MathF.Cos(a), MathF.Sin(a));
        var across = new Vector2(-along.Y, along.X);
        var half = Math.Min(r.Width, r.Height) / 2f;
        var tip = centre + along * half;
        var back = centre - along * half * 0.6f;
        // counter-clockwise on the screen, as raylib wants
        Raylib.DrawTriangle(tip, back - across * half * 0.75f, back + across * half * 0.75f, c);
    }

    private static void DrawSlider(Slider slider, Rect r)
    {
        var value = slider.NormalizedValue;
        var track = new Rectangle(r.X, r.Y + r.Height * 0.3f, r.Width, r.Height * 0.4f);
        Raylib.DrawRectangleRounded(track, 1f, 6, RaylibSpace.Color(slider.BackgroundColor));
        if (value > 0f)
            Raylib.DrawRectangleRounded(track with { Width = r.Width * value }, 1f, 6, RaylibSpace.Color(slider.FillColor));
        Raylib.DrawCircleV(new Vector2(r.X + r.Width * value, r.Y + r.Height / 2f), r.Height * 0.45f, RaylibSpace.Color(slider.HandleColor));
    }

    private static void DrawJoystick(Joystick joystick)
    {
        if (!joystick.Visible)
            return;
        Raylib.DrawCircleV(joystick.Origin, joystick.Radius, new RlColor(255, 255, 255, 55));
        Raylib.DrawRing(joystick.Origin, joystick.Radius - 3f, joystick.Radius, 0f, 360f, 48, new RlColor(255, 255, 255, 140));
        Raylib.DrawCircleV(joystick.Knob, joystick.Radius * 0.42f, new RlColor(255, 255, 255, 190));
    }

    private void DrawText(Text text, Rect r, float scale)
    {
        var entry = _entries.GetValue(text, static _ => new Entry());
        var layout = entry.Layout;
        layout.Refresh(_atlas, text, r, scale);
        var sprite = entry.Sprite;
        sprite.Clear();
        if (text.Outline.A > 0f)
        {
            var outline = RaylibSpace.Color(text.Outline);
            var w = MathF.Max(1f, text.FontSize * scale / 18f);
            for (var i = 0; i < 8; i++)
            {
                var a = i * MathF.PI / 4f;
                sprite.Add(MathF.Cos(a) * w, MathF.Sin(a) * w, outline);
            }
        }
        sprite.Add(0f, 0f, null);
        Keep(sprite, sprite.Draw(_blend, _atlas, layout, r.X, r.Y, _frame));
    }

    /// <summary>The overlay's labels, each run of labels with the same text, size and box (an outline and its label) drawn as one.</summary>
    private void DrawLabels(IReadOnlyList<OverlayLabel> labels)
    {
        var group = 0;
        for (var start = 0; start < labels.Count; group++)
        {
            var first = labels[start];
            // past the groups that keep a texture, the last entry is shared, so such runs change every frame
            var entry = _groups[Math.Min(group, OverlayGroups)];
            entry.Layout.RefreshPlain(_atlas, first.Text, first.Rect, first.FontSize, first.Alignment);
            var sprite = entry.Sprite;
            sprite.Clear();
            var end = start;
            while (end < labels.Count && SameText(labels[end], first)
                && sprite.Add(labels[end].Rect.X - first.Rect.X, labels[end].Rect.Y - first.Rect.Y, RaylibSpace.Color(labels[end].TextColor * labels[end].Tint)))
                end++;
            Keep(sprite, sprite.Draw(_blend, _atlas, entry.Layout, first.Rect.X, first.Rect.Y, _frame));
            start = end;
        }
    }

    private static bool SameText(in OverlayLabel a, in OverlayLabel b) =>
        a.FontSize == b.FontSize && a.Alignment == b.Alignment && a.Rect.Width == b.Rect.Width && a.Rect.Height == b.Rect.Height
        && string.Equals(a.Text, b.Text, StringComparison.Ordinal);

    private void Keep(TextSprite sprite, bool madeTexture)
    {
        if (madeTexture)
            _live.Add(sprite);
    }

    // the textures of text no longer drawn (hidden, or its element gone)
    private void ReleaseUnused()
    {
        for (var i = _live.Count - 1; i >= 0; i--)
        {
            var sprite = _live[i];
            if (sprite.LastUsed >= _frame - UnusedFrames)
                continue;
            sprite.Release();
            _live.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        _pending?.Abandon();
        foreach (var sprite in _live)
            sprite.Release();
        _live.Clear();
        ShadowSprite = null;
        if (_shapesBefore is { } before)
            Raylib.SetShapesTexture(before.Texture, before.Source);
        if (_ownsFont)
            Raylib.UnloadFont(_font);
    }
}
