namespace Bounceline.Window;

/// <summary>
/// One key's or button's presses between two frames, as the engine's input is to see them. A press
/// and its release that both fall between two frames still reach the engine as a press and a release
/// (a tap) in the next frame; a release and a new press between two frames as a release and a press;
/// more presses than frames wait, one a frame, so none is lost.
/// </summary>
internal struct PressTracker
{
    private int _waiting;
    private bool _down;

    /// <summary>
    /// Takes the <paramref name="presses"/> seen since the last frame and whether the key is down now,
    /// and writes the states to set on the engine's input, in order, into <paramref name="states"/>
    /// (room for three); returns how many.
    /// </summary>
    public int Next(int presses, bool down, Span<bool> states)
    {
        var total = _waiting + presses;
        if (total == 0)
        {
            _down = down;
            states[0] = down;
            return 1;
        }
        _waiting = total - 1;
        var n = 0;
        if (_down)
            states[n++] = false;
        states[n++] = true;
        // held only after the last of the presses, while the key is still down
        _down = down && _waiting == 0;
        if (!_down)
            states[n++] = false;
        return n;
    }
}
