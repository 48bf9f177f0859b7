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
/// font. A text element is laid out once per change of what it shows.
/// </summary>
internal sealed unsafe class UiRenderer : IUiVisitor, IDisposable
{
    private const int FontBaseSize = 64;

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

    // each text element's layout, kept while the element lives
    private readonly ConditionalWeakTable<Text, TextLayout> _layouts = new();
    private readonly TextLayout _scratch = new();

    /// <summary>
    /// Draws in raylib's built-in font until <paramref name="fontLoad"/> (started before the window
    /// opened) is done, then in the loaded font; with no load, in the built-in font throughout.
    /// </summary>
    public UiRenderer(PlatformLog log, FontLoad? fontLoad)
    {
        _log = log;
        _pending = fontLoad;
        if (fontLoad is null)
            log.Warning("No TTF font found (looked for DejaVuSans and others); the UI uses raylib's built-in font.");
        _font = Raylib.GetFontDefault();
        _atlas = new FontAtlas(_font, 0.1f);
        TryAdoptFont();
    }

    /// <summary>Starts loading the first system TTF font found, or null when there is none.</summary>
    public static FontLoad? StartFontLoad() => FindFont() is { } path ? FontLoad.Start(path, FontBaseSize, Codepoints()) : null;

    /// <summary>Whether the loaded font is in use (false while it loads and when there is none).</summary>
    public bool HasLoadedFont => _ownsFont;

    public string? FontPath { get; private set; }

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
                    _layouts.GetValue(text, static _ => new TextLayout());
                    // its markup is read now too, not when it first shows
                    _ = text.PlainText;
                }
            }
        }
    }

    public void Draw(Runtime runtime)
    {
        if (_pending is not null)
            TryAdoptFont();
        runtime.Ui.Traverse(this);
        DrawJoystick(runtime.Input.Joystick);
        var labels = runtime.Overlay.Labels;
        for (var i = 0; i < labels.Count; i++)
        {
            var label = labels[i];
            DrawString(label.Text, label.Rect, label.FontSize, label.TextColor * label.Tint, label.Alignment);
        }
    }

    public void BeginCanvas(Canvas canvas, Rect screenRect, float scale)
    {
    }

    public void Visit(UiElement element, Rect r, float scale)
    {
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
        var layout = _layouts.GetValue(text, static _ => new TextLayout());
        layout.Refresh(_atlas, text, r, scale);
        if (text.Outline.A > 0f)
        {
            var outline = RaylibSpace.Color(text.Outline);
            var w = MathF.Max(1f, text.FontSize * scale / 18f);
            for (var i = 0; i < 8; i++)
            {
                var a = i * MathF.PI / 4f;
                layout.Draw(_atlas, r.X + MathF.Cos(a) * w, r.Y + MathF.Sin(a) * w, outline);
            }
        }
        layout.Draw(_atlas, r.X, r.Y);
    }

    private void DrawString(string value, Rect r, float size, EColor colour, TextAnchor alignment)
    {
        _scratch.LayOnce(_atlas, value, r, size, RaylibSpace.Color(colour), alignment);
        _scratch.Draw(_atlas, r.X, r.Y);
    }

    public void Dispose()
    {
        _pending?.Abandon();
        if (_ownsFont)
            Raylib.UnloadFont(_font);
    }
}
