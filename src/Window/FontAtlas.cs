using Raylib_cs;

namespace Bounceline.Window;

/// <summary>
/// A loaded font's glyphs copied into managed tables once, so measuring and laying out text looks a
/// glyph up in a dictionary instead of asking raylib, which searches every glyph on each call.
/// </summary>
internal sealed unsafe class FontAtlas
{
    private readonly Dictionary<int, int> _index;
    private readonly Rectangle[] _source;
    private readonly float[] _offsetX;
    private readonly float[] _offsetY;
    private readonly float[] _advance;
    private readonly int _fallback;

    public FontAtlas(Font font, float spacingPerSize)
    {
        Font = font;
        SpacingPerSize = spacingPerSize;
        var count = font.GlyphCount;
        _index = new Dictionary<int, int>(count);
        _source = new Rectangle[count];
        _offsetX = new float[count];
        _offsetY = new float[count];
        _advance = new float[count];
        var padding = font.GlyphPadding;
        for (var i = 0; i < count; i++)
        {
            var glyph = font.Glyphs[i];
            var rec = font.Recs[i];
            _index.TryAdd(glyph.Value, i);
            // as raylib draws a glyph: its rectangle in the atlas grown by the padding
            _source[i] = new Rectangle(rec.X - padding, rec.Y - padding, rec.Width + 2 * padding, rec.Height + 2 * padding);
            _offsetX[i] = glyph.OffsetX - padding;
            _offsetY[i] = glyph.OffsetY - padding;
            _advance[i] = glyph.AdvanceX != 0 ? glyph.AdvanceX : rec.Width + glyph.OffsetX;
        }
        _fallback = _index.GetValueOrDefault('?', 0);
    }

    public Font Font { get; }

    /// <summary>Space between glyphs per pixel of font size.</summary>
    public float SpacingPerSize { get; }

    public int IndexOf(int codepoint) => _index.TryGetValue(codepoint, out var i) ? i : _fallback;

    /// <summary>How far the pen moves after a glyph, at the font's base size.</summary>
    public float Advance(int index) => _advance[index];

    public Rectangle Source(int index) => _source[index];

    /// <summary>Where glyph <paramref name="index"/> is drawn with its pen at (x, y) in a font of <paramref name="size"/>.</summary>
    public Rectangle Destination(int index, float x, float y, float size)
    {
        var scale = size / Font.BaseSize;
        var source = _source[index];
        return new Rectangle(x + _offsetX[index] * scale, y + _offsetY[index] * scale, source.Width * scale, source.Height * scale);
    }

    /// <summary>The width of <paramref name="s"/> from <paramref name="start"/> to <paramref name="end"/> in a font of <paramref name="size"/>.</summary>
    public float Measure(string s, int start, int end, float size)
    {
        var scale = size / Font.BaseSize;
        var width = 0f;
        var glyphs = 0;
        for (var i = start; i < end; i++)
        {
            width += _advance[IndexOf(Codepoint(s, ref i))] * scale;
            glyphs++;
        }
        return glyphs == 0 ? 0f : width + size * SpacingPerSize * (glyphs - 1);
    }

    public static int Codepoint(string s, ref int i)
    {
        var ch = s[i];
        if (char.IsHighSurrogate(ch) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            return char.ConvertToUtf32(ch, s[++i]);
        return ch;
    }
}
