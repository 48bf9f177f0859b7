using Raylib_cs;

namespace Bounceline.Window;

/// <summary>
/// The UI's blend mode: straight alpha for shapes and glyphs, premultiplied for text drawn from a
/// texture. A change draws raylib's pending batch, so it is made only when the next draw needs the
/// other mode, and the draws are counted as the frame's.
/// </summary>
internal sealed class UiBlend(DrawCounter? counter)
{
    private bool _premultiplied;

    public void Straight()
    {
        if (!_premultiplied)
            return;
        Flush();
        _premultiplied = false;
        Restore();
    }

    public void Premultiplied()
    {
        if (_premultiplied)
            return;
        Flush();
        _premultiplied = true;
        Restore();
    }

    /// <summary>Draws raylib's pending batch now.</summary>
    public void Flush()
    {
        if (counter is null)
            Rlgl.DrawRenderBatchActive();
        else
            counter.Flush();
    }

    /// <summary>Sets the mode this object holds again, after a draw that changed it.</summary>
    public void Restore() => Rlgl.SetBlendMode(_premultiplied ? BlendMode.AlphaPremultiply : BlendMode.Alpha);
}
