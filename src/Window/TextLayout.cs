using Bounceline.Engine.Core;
using Bounceline.Engine.UI;
using Raylib_cs;
using EColor = Bounceline.Engine.Core.Color;
using RlColor = Raylib_cs.Color;

namespace Bounceline.Window;

/// <summary>
/// Text laid out into glyph quads relative to its rectangle's corner: lines aligned one by one, runs
/// coloured. A text element keeps its layout until its text, size, colour, alignment or rectangle's
/// size change, so a frame only draws the quads, wherever the rectangle has moved.
/// </summary>
internal sealed class TextLayout
{
    private record struct Quad(Rectangle Source, Rectangle Destination, RlColor Colour);

    // room for most labels from the start, so few ever grow during play
    private Quad[] _quads = new Quad[64];
    private int _count;

    // what the layout was made from
    private FontAtlas? _font;
    private string? _value;
    private bool _rich;
    private int _fontSize;
    private EColor _colour;
    private TextAnchor _alignment;
    private float _width;
    private float _height;
    private float _scale;

    /// <summary>Counts the times the layout was made, so a copy of its pixels knows when it is stale.</summary>
    public int Version { get; private set; }

    /// <summary>The quads' extent relative to the rectangle's corner, as made last.</summary>
    public float Left { get; private set; }

    public float Top { get; private set; }

    public float Right { get; private set; }

    public float Bottom { get; private set; }

    /// <summary>Whether there is anything to draw.</summary>
    public bool IsEmpty => _count == 0;

    /// <summary>Lays <paramref name="text"/> out again only when what it shows or its box's size has changed.</summary>
    public void Refresh(FontAtlas font, Text text, Rect r, float scale)
    {
        if (!Changed(font, text.Value, text.RichText, text.FontSize, text.Color, text.Alignment, r, scale))
            return;
        Lay(font, text.PlainText, text.Runs, text, default, new Rect(0, 0, r.Width, r.Height), text.FontSize * scale, text.Alignment);
    }

    /// <summary>Lays out plain text in white (drawn tinted) again only when it or its box's size has changed.</summary>
    public void RefreshPlain(FontAtlas font, string value, Rect r, int size, TextAnchor alignment)
    {
        if (!Changed(font, value, rich: false, size, EColor.White, alignment, r, scale: 1f))
            return;
        Lay(font, value, [new TextRun(0, value.Length, null)], null, RlColor.White, new Rect(0, 0, r.Width, r.Height), size, alignment);
    }

    /// <summary>Whether what the layout was made from differs from these; if so, they are kept as its new inputs.</summary>
    private bool Changed(FontAtlas font, string value, bool rich, int fontSize, EColor colour, TextAnchor alignment, Rect r, float scale)
    {
        if (_value is not null && _font == font && string.Equals(_value, value, StringComparison.Ordinal) && _rich == rich && _fontSize == fontSize
            && _colour == colour && _alignment == alignment && _width == r.Width && _height == r.Height && _scale == scale)
            return false;
        _value = value;
        _font = font;
        _rich = rich;
        _fontSize = fontSize;
        _colour = colour;
        _alignment = alignment;
        _width = r.Width;
        _height = r.Height;
        _scale = scale;
        return true;
    }

    public void Draw(FontAtlas font, float x, float y) => Draw(font, x, y, null);

    /// <summary>Draws the quads, all in <paramref name="tint"/> when one is given (an outline pass).</summary>
    public void Draw(FontAtlas font, float x, float y, RlColor? tint)
    {
        var texture = font.Font.Texture;
        for (var i = 0; i < _count; i++)
        {
            var q = _quads[i];
            var d = q.Destination;
            var colour = tint is { } t ? t with { A = (byte)(t.A * q.Colour.A / 255) } : q.Colour;
            Raylib.DrawTexturePro(texture, q.Source, d with { X = d.X + x, Y = d.Y + y }, default, 0f, colour);
        }
    }

    private void Lay(FontAtlas font, string plain, ReadOnlySpan<TextRun> runs, Text? owner, RlColor colour, Rect r, float size, TextAnchor alignment)
    {
        _count = 0;
        Version++;
        LayQuads(font, plain, runs, owner, colour, r, size, alignment);
        if (_count == 0)
        {
            Left = Top = Right = Bottom = 0f;
            return;
        }
        var first = _quads[0].Destination;
        float left = first.X, top = first.Y, right = first.X + first.Width, bottom = first.Y + first.Height;
        for (var i = 1; i < _count; i++)
        {
            var d = _quads[i].Destination;
            left = MathF.Min(left, d.X);
            top = MathF.Min(top, d.Y);
            right = MathF.Max(right, d.X + d.Width);
            bottom = MathF.Max(bottom, d.Y + d.Height);
        }
        (Left, Top, Right, Bottom) = (left, top, right, bottom);
    }

    private void LayQuads(FontAtlas font, string plain, ReadOnlySpan<TextRun> runs, Text? owner, RlColor colour, Rect r, float size, TextAnchor alignment)
    {
        if (runs.Length == 0)
            return;
        var lineHeight = size * 1.15f;
        var y = AlignY(alignment, r, lineHeight * CountLines(plain));
        var lineStart = 0;
        var run = 0;
        while (lineStart <= plain.Length)
        {
            var lineEnd = plain.IndexOf('\n', lineStart);
            if (lineEnd < 0)
                lineEnd = plain.Length;
            var x = AlignX(alignment, r, font.Measure(plain, lineStart, lineEnd, size));
            var at = lineStart;
            // runs may span lines
            while (at < lineEnd)
            {
                while (run < runs.Length - 1 && runs[run].Start + runs[run].Length <= at)
                    run++;
                var end = Math.Min(lineEnd, runs[run].Start + runs[run].Length);
                if (end <= at)
                    end = lineEnd;
                var c = owner is null ? colour : RaylibSpace.Color(owner.ColorOf(runs[run]));
                x = Span(font, plain, at, end, x, y, size, c);
                at = end;
            }
            y += lineHeight;
            lineStart = lineEnd + 1;
        }
    }

    private float Span(FontAtlas font, string s, int start, int end, float x, float y, float size, RlColor colour)
    {
        var scale = size / font.Font.BaseSize;
        var spacing = size * font.SpacingPerSize;
        for (var i = start; i < end; i++)
        {
            var cp = FontAtlas.Codepoint(s, ref i);
            var index = font.IndexOf(cp);
            if (cp != ' ' && cp != '\t' && colour.A > 0)
            {
                if (_count == _quads.Length)
                    Array.Resize(ref _quads, _quads.Length * 2);
                _quads[_count++] = new Quad(font.Source(index), font.Destination(index, x, y, size), colour);
            }
            x += font.Advance(index) * scale + spacing;
        }
        return x;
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
}
