using System.Numerics;
using Bounceline.Engine.Core;
using Bounceline.Engine.Input;
using Bounceline.Engine.Logging;
using Bounceline.Engine.UI;
using Raylib_cs;
using EColor = Bounceline.Engine.Core.Color;
using Image = Bounceline.Engine.UI.Image;
using RlColor = Raylib_cs.Color;

namespace Bounceline.Window;

/// <summary>Draws the UI at the window's size: canvases, the floating joystick and the overlay labels, in a TTF font.</summary>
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

    private readonly Font _font;
    private readonly bool _ownsFont;
    private readonly float _spacingPerSize;

    public UiRenderer(PlatformLog log)
    {
        var path = FindFont();
        if (path is not null)
        {
            var codepoints = Codepoints();
            _font = Raylib.LoadFontEx(path, FontBaseSize, codepoints, codepoints.Length);
            if (_font.Texture.Id != 0 && _font.GlyphCount > 0)
            {
                Raylib.GenTextureMipmaps(ref _font.Texture);
                Raylib.SetTextureFilter(_font.Texture, TextureFilter.Trilinear);
                _ownsFont = true;
                FontPath = path;
                log.Info($"UI font: {path}");
            }
        }
        if (!_ownsFont)
        {
            log.Warning("No TTF font found (looked for DejaVuSans and others); the UI uses raylib's built-in font.");
            _font = Raylib.GetFontDefault();
            _spacingPerSize = 0.1f;
        }
    }

    public string? FontPath { get; }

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

    public void Draw(Runtime runtime)
    {
        runtime.Ui.Traverse(this);
        DrawJoystick(runtime.Input.Joystick);
        var labels = runtime.Overlay.Labels;
        for (var i = 0; i < labels.Count; i++)
        {
            var label = labels[i];
            DrawString(label.Text, 0, label.Text.Length, label.Rect, label.FontSize, label.TextColor * label.Tint, label.Alignment);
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
            Raylib.DrawRectangleRec(band, Convert.Color(stripes[i] * image.Color));
        }
    }

    private static void DrawBox(Rect r, ImageShape shape, EColor colour)
    {
        var c = Convert.Color(colour);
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

    private static void DrawSlider(Slider slider, Rect r)
    {
        var value = slider.NormalizedValue;
        var track = new Rectangle(r.X, r.Y + r.Height * 0.3f, r.Width, r.Height * 0.4f);
        Raylib.DrawRectangleRounded(track, 1f, 6, Convert.Color(slider.BackgroundColor));
        if (value > 0f)
            Raylib.DrawRectangleRounded(track with { Width = r.Width * value }, 1f, 6, Convert.Color(slider.FillColor));
        Raylib.DrawCircleV(new Vector2(r.X + r.Width * value, r.Y + r.Height / 2f), r.Height * 0.45f, Convert.Color(slider.HandleColor));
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
        var plain = text.PlainText;
        var runs = text.Runs;
        if (runs.Length == 0)
            return;
        var size = text.FontSize * scale;
        // lines are aligned one by one; runs may span lines
        var lineCount = CountLines(plain);
        var lineHeight = size * 1.15f;
        var y = AlignY(text.Alignment, r, lineHeight * lineCount);
        var lineStart = 0;
        var run = 0;
        while (lineStart <= plain.Length)
        {
            var lineEnd = plain.IndexOf('\n', lineStart);
            if (lineEnd < 0)
                lineEnd = plain.Length;
            var width = Measure(plain, lineStart, lineEnd, size);
            var x = AlignX(text.Alignment, r, width);
            var at = lineStart;
            while (at < lineEnd)
            {
                while (run < runs.Length - 1 && runs[run].Start + runs[run].Length <= at)
                    run++;
                var end = Math.Min(lineEnd, runs[run].Start + runs[run].Length);
                if (end <= at)
                    end = lineEnd;
                x = DrawSpan(plain, at, end, x, y, size, Convert.Color(text.ColorOf(runs[run])));
                at = end;
            }
            y += lineHeight;
            lineStart = lineEnd + 1;
        }
    }

    private void DrawString(string value, int start, int end, Rect r, float size, EColor colour, TextAnchor alignment)
    {
        var lineHeight = size * 1.15f;
        var y = AlignY(alignment, r, lineHeight * CountLines(value));
        var c = Convert.Color(colour);
        var lineStart = start;
        while (lineStart <= end)
        {
            var lineEnd = value.IndexOf('\n', lineStart, end - lineStart);
            if (lineEnd < 0)
                lineEnd = end;
            var x = AlignX(alignment, r, Measure(value, lineStart, lineEnd, size));
            DrawSpan(value, lineStart, lineEnd, x, y, size, c);
            y += lineHeight;
            lineStart = lineEnd + 1;
        }
    }

    private static int CountLines(string s)
    {
        var n = 1;
        foreach (var ch in s)
        {
            if (ch == '\n')
                n++;
        }
        return n;
    }

    private static float AlignX(TextAnchor a, Rect r, float width) => a switch
    {
        TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => r.X,
        TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => r.XMax - width,
        _ => r.X + (r.Width - width) / 2f,
    };

    private static float AlignY(TextAnchor a, Rect r, float height) => a switch
    {
        TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => r.Y,
        TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => r.YMax - height,
        _ => r.Y + (r.Height - height) / 2f,
    };

    private float Measure(string s, int start, int end, float size)
    {
        var scale = size / _font.BaseSize;
        var spacing = size * _spacingPerSize;
        var width = 0f;
        var glyphs = 0;
        for (var i = start; i < end; i++)
        {
            var cp = Codepoint(s, ref i);
            width += Advance(cp) * scale;
            glyphs++;
        }
        return glyphs == 0 ? 0f : width + spacing * (glyphs - 1);
    }

    private float DrawSpan(string s, int start, int end, float x, float y, float size, RlColor colour)
    {
        var scale = size / _font.BaseSize;
        var spacing = size * _spacingPerSize;
        for (var i = start; i < end; i++)
        {
            var cp = Codepoint(s, ref i);
            if (cp != ' ' && cp != '\t')
                Raylib.DrawTextCodepoint(_font, cp, new Vector2(x, y), size, colour);
            x += Advance(cp) * scale + spacing;
        }
        return x;
    }

    private static int Codepoint(string s, ref int i)
    {
        var ch = s[i];
        if (char.IsHighSurrogate(ch) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            return char.ConvertToUtf32(ch, s[++i]);
        return ch;
    }

    private float Advance(int codepoint)
    {
        var index = Raylib.GetGlyphIndex(_font, codepoint);
        var advance = _font.Glyphs[index].AdvanceX;
        return advance != 0 ? advance : _font.Recs[index].Width + _font.Glyphs[index].OffsetX;
    }

    public void Dispose()
    {
        if (_ownsFont)
            Raylib.UnloadFont(_font);
    }
}
