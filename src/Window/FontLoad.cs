using Raylib_cs;

namespace Bounceline.Window;

/// <summary>
/// The UI font's glyphs rasterised and packed into an atlas image on a worker thread, which needs no
/// OpenGL context, so it runs while the window and its context open; the main thread polls
/// <see cref="IsDone"/> and only then uploads the atlas (<see cref="TryTake"/>). Nothing waits on it.
/// </summary>
internal sealed unsafe class FontLoad
{
    /// <summary>Spare pixels around each glyph in the atlas, as raylib's own loader leaves them.</summary>
    private const int GlyphPadding = 4;

    private readonly Task _work;
    private readonly int _baseSize;
    private readonly int[] _codepoints;

    // written by the worker before its task completes, read by the main thread after
    private GlyphInfo* _glyphs;
    private Rectangle* _recs;
    private Image _atlas;
    private string? _failure;
    private bool _taken;

    private FontLoad(string path, int baseSize, int[] codepoints)
    {
        Path = path;
        _baseSize = baseSize;
        _codepoints = codepoints;
        _work = Task.Run(Load);
    }

    public string Path { get; }

    /// <summary>Starts loading <paramref name="path"/> at <paramref name="baseSize"/> pixels with the given characters.</summary>
    public static FontLoad Start(string path, int baseSize, int[] codepoints) => new(path, baseSize, codepoints);

    public bool IsDone => _work.IsCompleted;

    private void Load()
    {
        try
        {
            var bytes = File.ReadAllBytes(Path);
            fixed (byte* data = bytes)
            fixed (int* codepoints = _codepoints)
                _glyphs = Raylib.LoadFontData(data, bytes.Length, _baseSize, codepoints, _codepoints.Length, FontType.Default);
            if (_glyphs == null)
            {
                _failure = "its glyphs could not be read";
                return;
            }
            Rectangle* recs = null;
            _atlas = Raylib.GenImageFontAtlas(_glyphs, &recs, _codepoints.Length, _baseSize, GlyphPadding, 0);
            _recs = recs;
            if (_atlas.Data == null || _recs == null)
                _failure = "its atlas could not be made";
            else if (_atlas.Format == PixelFormat.UncompressedGrayAlpha)
            {
                if (AddShapesStrip(ref _atlas, out var white, out var disc))
                    (WhiteTexel, ShadowDisc) = (white, disc);
                AddMipmaps(ref _atlas);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _failure = e.Message;
        }
    }

    /// <summary>Rows added under the glyphs for the shapes' white block and the shadows' disc.</summary>
    internal const int StripRows = 80;

    /// <summary>Side of the opaque white block shapes sample.</summary>
    internal const int WhiteBlock = 8;

    /// <summary>Side of the shadows' disc, and its corner in the strip.</summary>
    internal const int DiscCell = 64;
    private const int DiscAt = 8;
    private const int WhiteAt = 96;

    /// <summary>
    /// Where shapes sample the atlas: a texel's worth at the middle of an opaque white block. Shapes
    /// drawn from it share the text's texture, and so its shader variant. The block is as wide as
    /// three mipmap levels, so a shape down to an eighth of a pixel thin, which samples the coarser
    /// levels, keeps its colour.
    /// </summary>
    public Rectangle? WhiteTexel { get; private set; }

    /// <summary>The soft round shadow's disc in the atlas (black, its coverage in alpha), for the same reason.</summary>
    public Rectangle? ShadowDisc { get; private set; }

    /// <summary>
    /// A copy of <paramref name="atlas"/> with a strip of rows under its glyphs (whose rectangles stay
    /// as they are) holding the white block and the shadows' disc, each with clear texels round it so
    /// that neither the filtering nor the coarser mipmap levels mix them with anything else. False,
    /// and the atlas as it was, when it is too narrow or not the font's grey and alpha.
    /// </summary>
    internal static bool AddShapesStrip(ref Image atlas, out Rectangle white, out Rectangle disc)
    {
        const int Bytes = 2;
        white = disc = default;
        int w = atlas.Width, h = atlas.Height;
        if (atlas.Format != PixelFormat.UncompressedGrayAlpha || atlas.Mipmaps > 1 || w < WhiteAt + 2 * WhiteBlock || h % WhiteBlock != 0 || atlas.Data == null)
            return false;
        var rows = h + StripRows;
        var data = (byte*)Raylib.MemAlloc((uint)((long)w * rows * Bytes));
        if (data == null)
            return false;
        Buffer.MemoryCopy(atlas.Data, data, (long)w * h * Bytes, (long)w * h * Bytes);
        new Span<byte>(data + (long)w * h * Bytes, w * StripRows * Bytes).Clear();
        for (var y = 0; y < WhiteBlock; y++)
            new Span<byte>(data + ((long)(h + DiscAt + y) * w + WhiteAt) * Bytes, WhiteBlock * Bytes).Fill(255);
        for (var y = 0; y < DiscCell; y++)
        {
            for (var x = 0; x < DiscCell; x++)
                data[((long)(h + DiscAt + y) * w + DiscAt + x) * Bytes + 1] = DiscAlpha((x + 0.5f) / DiscCell, (y + 0.5f) / DiscCell);
        }
        Raylib.MemFree(atlas.Data);
        atlas.Data = data;
        atlas.Height = rows;
        white = new Rectangle(WhiteAt + WhiteBlock / 2 - 0.5f, h + DiscAt + WhiteBlock / 2 - 0.5f, 1, 1);
        disc = new Rectangle(DiscAt, h + DiscAt, DiscCell, DiscCell);
        return true;
    }

    /// <summary>The shadow's coverage at (u, v) of its square: dark in the middle quarter of its radius, fading out to its rim.</summary>
    internal static byte DiscAlpha(float u, float v)
    {
        var d = MathF.Sqrt((u - 0.5f) * (u - 0.5f) + (v - 0.5f) * (v - 0.5f)) * 2f;
        return (byte)MathF.Round(150f * (1f - Math.Clamp((d - 0.25f) / 0.75f, 0f, 1f)));
    }

    /// <summary>
    /// The atlas's mipmaps made here, each texel the mean of the four below it as the GPU's own
    /// mipmapping makes them, so the main thread only uploads them.
    /// </summary>
    internal static void AddMipmaps(ref Image image)
    {
        const int Bytes = 2;
        int w = image.Width, h = image.Height;
        var levels = 1;
        long total = (long)w * h * Bytes;
        for (int lw = w, lh = h; lw > 1 || lh > 1; levels++)
        {
            lw = Math.Max(1, lw / 2);
            lh = Math.Max(1, lh / 2);
            total += (long)lw * lh * Bytes;
        }
        var data = (byte*)Raylib.MemAlloc((uint)total);
        if (data == null)
            return;
        Buffer.MemoryCopy(image.Data, data, total, (long)w * h * Bytes);
        var source = data;
        for (var level = 1; level < levels; level++)
        {
            int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
            var target = source + (long)w * h * Bytes;
            for (var y = 0; y < nh; y++)
            {
                var y0 = Math.Min(2 * y, h - 1);
                var y1 = Math.Min(2 * y + 1, h - 1);
                for (var x = 0; x < nw; x++)
                {
                    var x0 = Math.Min(2 * x, w - 1);
                    var x1 = Math.Min(2 * x + 1, w - 1);
                    for (var c = 0; c < Bytes; c++)
                    {
                        var sum = source[(y0 * w + x0) * Bytes + c] + source[(y0 * w + x1) * Bytes + c]
                            + source[(y1 * w + x0) * Bytes + c] + source[(y1 * w + x1) * Bytes + c];
                        target[(y * nw + x) * Bytes + c] = (byte)((sum + 2) / 4);
                    }
                }
            }
            source = target;
            w = nw;
            h = nh;
        }
        Raylib.MemFree(image.Data);
        image.Data = data;
        image.Mipmaps = levels;
    }

    /// <summary>
    /// Once the work is done: the font with its atlas uploaded to the GPU (the caller owns it), or
    /// false with why it failed. Called on the main thread, with the window open, at most once.
    /// </summary>
    public bool TryTake(out Font font, out string? failure)
    {
        font = default;
        failure = null;
        if (!IsDone || _taken)
            return false;
        _taken = true;
        failure = _failure ?? (_work.IsFaulted ? _work.Exception?.GetBaseException().Message : null);
        if (failure is not null)
        {
            Release();
            return false;
        }
        var texture = Raylib.LoadTextureFromImage(_atlas);
        Raylib.UnloadImage(_atlas);
        _atlas = default;
        if (texture.Id == 0)
        {
            failure = "its atlas could not be uploaded";
            Release();
            return false;
        }
        // the glyphs and their rectangles now belong to the font, which frees them with itself
        font = new Font
        {
            BaseSize = _baseSize,
            GlyphCount = _codepoints.Length,
            GlyphPadding = GlyphPadding,
            Texture = texture,
            Recs = _recs,
            Glyphs = _glyphs,
        };
        _glyphs = null;
        _recs = null;
        return true;
    }

    private void Release()
    {
        if (_atlas.Data != null)
            Raylib.UnloadImage(_atlas);
        _atlas = default;
        if (_glyphs != null)
            Raylib.UnloadFontData(_glyphs, _codepoints.Length);
        _glyphs = null;
        if (_recs != null)
            Raylib.MemFree(_recs);
        _recs = null;
    }

    /// <summary>Frees what was loaded and not taken; a load still running frees its own work when it ends.</summary>
    public void Abandon()
    {
        if (_taken)
            return;
        _taken = true;
        if (IsDone)
            Release();
        else
            _work.ContinueWith(_ => Release(), TaskScheduler.Default);
    }
}
