using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Bounceline.Window;

/// <summary>
/// A text layout and its copies (an outline's, an outlined label's), drawn once into a texture of its
/// own at the fraction of a pixel it stands at, then put on the screen each frame as one quad, one
/// texel to a pixel. The glyphs are sampled through the font's mipmaps, the dearest thing a software
/// renderer fills, and an outlined label is many copies of them: the texture is drawn again only when
/// the text, its copies or its fraction of a pixel change. Text that changes or moves from one frame to
/// the next is drawn glyph by glyph as before, so it is never drawn twice in a frame; a text that
/// stood still for two frames goes to the texture.
/// </summary>
/// <remarks>
/// The texture holds the copies' colour premultiplied by their coverage ("over" in both colour and
/// alpha), and the quad is blended premultiplied: that is the same sum the glyphs make when blended
/// straight onto the screen one after another, to within rounding.
/// </remarks>
internal sealed class TextSprite
{
    /// <summary>More copies than this are always drawn glyph by glyph.</summary>
    public const int MaxCopies = 32;

    /// <summary>Textures larger than this (in texels) are not made; such text is drawn glyph by glyph.</summary>
    private const int MaxTexels = 1024 * 512;

    // GL's blend factors and equation, for drawing into the texture
    private const int GlOne = 1;
    private const int GlSrcAlpha = 0x0302;
    private const int GlOneMinusSrcAlpha = 0x0303;
    private const int GlFuncAdd = 0x8006;

    private readonly record struct Copy(float X, float Y, RlColor Tint, bool Tinted)
    {
        // raylib's colour has no typed equality: the record's own would box it
        public bool Same(in Copy o) =>
            X == o.X && Y == o.Y && Tinted == o.Tinted && Tint.R == o.Tint.R && Tint.G == o.Tint.G && Tint.B == o.Tint.B && Tint.A == o.Tint.A;
    }

    // what this frame asks for, then what the texture holds
    private readonly Copy[] _asked = new Copy[MaxCopies];
    private int _askedCount;
    private readonly Copy[] _held = new Copy[MaxCopies];
    private int _heldCount;
    private TextLayout? _layout;
    private int _version;
    private float _x;
    private float _y;
    private bool _seen;
    private bool _drawn;

    private RenderTexture2D _target;

    /// <summary>Whether the sprite holds a texture (then it is on its renderer's list of live sprites).</summary>
    public bool HasTexture { get; private set; }

    /// <summary>The frame the sprite was last put on the screen.</summary>
    public long LastUsed { get; private set; }

    /// <summary>Starts this frame's copies.</summary>
    public void Clear() => _askedCount = 0;

    /// <summary>Adds a copy moved by (<paramref name="x"/>, <paramref name="y"/>), in its own colours or all in <paramref name="tint"/>; false when there is no room.</summary>
    public bool Add(float x, float y, RlColor? tint)
    {
        if (_askedCount == MaxCopies)
            return false;
        _asked[_askedCount++] = new Copy(x, y, tint ?? default, tint.HasValue);
        return true;
    }

    /// <summary>
    /// Draws <paramref name="layout"/>'s copies with its corner at (<paramref name="x"/>, <paramref name="y"/>):
    /// from the texture when they have stood as they are since the last frame, glyph by glyph otherwise.
    /// Returns true when it made a texture the renderer must keep on its list.
    /// </summary>
    public bool Draw(UiBlend blend, FontAtlas font, TextLayout layout, float x, float y, long frame)
    {
        LastUsed = frame;
        if (layout.IsEmpty || _askedCount == 0)
            return false;
        float left = float.MaxValue, top = float.MaxValue, right = float.MinValue, bottom = float.MinValue;
        for (var i = 0; i < _askedCount; i++)
        {
            var c = _asked[i];
            left = MathF.Min(left, x + c.X + layout.Left);
            top = MathF.Min(top, y + c.Y + layout.Top);
            right = MathF.Max(right, x + c.X + layout.Right);
            bottom = MathF.Max(bottom, y + c.Y + layout.Bottom);
        }
        // a texel of room on each side for the glyphs' filtering
        var screenX = MathF.Floor(left) - 1f;
        var screenY = MathF.Floor(top) - 1f;
        var width = (int)MathF.Ceiling(right - screenX) + 1;
        var height = (int)MathF.Ceiling(bottom - screenY) + 1;
        // the corner inside the texture: the same fraction of a pixel as on the screen
        var localX = x - screenX;
        var localY = y - screenY;
        var same = _seen && _layout == layout && _version == layout.Version && localX == _x && localY == _y && SameCopies();
        if (!same)
        {
            Hold(layout, localX, localY);
            DrawGlyphs(blend, font, layout, x, y);
            return false;
        }
        if ((long)width * height > MaxTexels)
        {
            DrawGlyphs(blend, font, layout, x, y);
            return false;
        }
        var made = false;
        if (!_drawn)
        {
            made = Render(blend, font, layout, localX, localY, width, height);
            _drawn = true;
        }
        blend.Premultiplied();
        var h = _target.Texture.Height;
        Raylib.DrawTexturePro(_target.Texture, new Rectangle(0, h - height, width, -height), new Rectangle(screenX, screenY, width, height), default, 0f, RlColor.White);
        return made;
    }

    /// <summary>Frees the texture.</summary>
    public void Release()
    {
        if (!HasTexture)
            return;
        Raylib.UnloadRenderTexture(_target);
        HasTexture = false;
        _drawn = false;
    }

    private bool SameCopies()
    {
        if (_askedCount != _heldCount)
            return false;
        for (var i = 0; i < _askedCount; i++)
        {
            if (!_asked[i].Same(_held[i]))
                return false;
        }
        return true;
    }

    private void Hold(TextLayout layout, float x, float y)
    {
        _seen = true;
        _drawn = false;
        _layout = layout;
        _version = layout.Version;
        (_x, _y) = (x, y);
        Array.Copy(_asked, _held, _askedCount);
        _heldCount = _askedCount;
    }

    private void DrawGlyphs(UiBlend blend, FontAtlas font, TextLayout layout, float x, float y)
    {
        blend.Straight();
        for (var i = 0; i < _askedCount; i++)
        {
            var c = _asked[i];
            layout.Draw(font, x + c.X, y + c.Y, c.Tinted ? c.Tint : null);
        }
    }

    // returns whether a new texture was made
    private bool Render(UiBlend blend, FontAtlas font, TextLayout layout, float x, float y, int width, int height)
    {
        var made = false;
        if (!HasTexture || _target.Texture.Width < width || _target.Texture.Height < height)
        {
            made = !HasTexture;
            if (HasTexture)
                Raylib.UnloadRenderTexture(_target);
            // rounded up, so a text that grows a little keeps its texture
            _target = Raylib.LoadRenderTexture(RoundUp(width), RoundUp(height));
            HasTexture = true;
        }
        blend.Flush();
        Raylib.BeginTextureMode(_target);
        Raylib.ClearBackground(new RlColor(0, 0, 0, 0));
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
        for (var i = 0; i < _heldCount; i++)
        {
            var c = _held[i];
            layout.Draw(font, x + c.X, y + c.Y, c.Tinted ? c.Tint : null);
        }
        blend.Flush();
        Raylib.EndTextureMode();
        blend.Restore();
        return made;
    }

    private static int RoundUp(int n) => (n + 31) & ~31;
}
