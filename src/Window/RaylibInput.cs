using Bounceline.Engine.Input;
using Raylib_cs;

namespace Bounceline.Window;

/// <summary>
/// The input backend: raylib's keyboard and mouse written into the engine's input state once a frame.
/// raylib reports a key or button as down or up when a frame starts, so a press and release between
/// two frames would be lost: key presses come from raylib's queue of presses, and mouse presses from
/// the display server's own button events where there is one to ask.
/// </summary>
internal sealed class RaylibInput : IDisposable
{
    private static readonly (KeyboardKey Raylib, Key Engine)[] Keys = BuildMap();

    private readonly PressTracker[] _keys = new PressTracker[Keys.Length];
    private readonly int[] _queued = new int[Keys.Length];
    private readonly bool[] _pressed = new bool[(int)Key.Count];
    private readonly int[] _slotOfKey = BuildSlots();
    private readonly X11ButtonWatch? _buttons = X11ButtonWatch.TryOpen();
    private PressTracker _pointer;
    private bool _pointerHeld;

    internal static IReadOnlyList<(KeyboardKey Raylib, Key Engine)> Map => Keys;

    private static (KeyboardKey, Key)[] BuildMap()
    {
        var map = new List<(KeyboardKey, Key)>();
        for (var i = 0; i < 26; i++)
            map.Add((KeyboardKey.A + i, Key.A + i));
        for (var i = 0; i < 10; i++)
            map.Add((KeyboardKey.Zero + i, Key.Alpha0 + i));
        for (var i = 0; i < 12; i++)
            map.Add((KeyboardKey.F1 + i, Key.F1 + i));
        map.Add((KeyboardKey.Space, Key.Space));
        map.Add((KeyboardKey.Enter, Key.Enter));
        map.Add((KeyboardKey.Escape, Key.Escape));
        map.Add((KeyboardKey.Backspace, Key.Backspace));
        map.Add((KeyboardKey.Tab, Key.Tab));
        map.Add((KeyboardKey.LeftShift, Key.LeftShift));
        map.Add((KeyboardKey.RightShift, Key.RightShift));
        map.Add((KeyboardKey.LeftControl, Key.LeftControl));
        map.Add((KeyboardKey.RightControl, Key.RightControl));
        map.Add((KeyboardKey.LeftAlt, Key.LeftAlt));
        map.Add((KeyboardKey.RightAlt, Key.RightAlt));
        map.Add((KeyboardKey.Up, Key.Up));
        map.Add((KeyboardKey.Down, Key.Down));
        map.Add((KeyboardKey.Left, Key.Left));
        map.Add((KeyboardKey.Right, Key.Right));
        return map.ToArray();
    }

    // raylib's key code to its place in the map
    private static int[] BuildSlots()
    {
        var slots = new int[512];
        Array.Fill(slots, -1);
        for (var i = 0; i < Keys.Length; i++)
            slots[(int)Keys[i].Raylib] = i;
        return slots;
    }

    /// <summary>A press of <paramref name="key"/> reached the engine in this frame's poll.</summary>
    public bool Pressed(Key key) => _pressed[(int)key];

    /// <summary>Reads this frame's events into <paramref name="input"/>.</summary>
    public void Poll(InputState input)
    {
        Span<bool> states = stackalloc bool[3];
        Array.Clear(_queued);
        Array.Clear(_pressed);
        for (var code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            if (code >= 0 && code < _slotOfKey.Length && _slotOfKey[code] >= 0)
                _queued[_slotOfKey[code]]++;
        }
        for (var i = 0; i < Keys.Length; i++)
        {
            var (rl, key) = Keys[i];
            var n = _keys[i].Next(_queued[i], Raylib.IsKeyDown(rl), states);
            for (var s = 0; s < n; s++)
            {
                input.SetKey(key, states[s]);
                _pressed[(int)key] |= states[s];
            }
        }

        var mouse = Raylib.GetMousePosition();
        int presses;
        bool held;
        if (_buttons is not null)
        {
            // the display server's count of every press and its last word on the button; presses
            // elsewhere on the desktop are not the game's
            presses = _buttons.TakePresses();
            if (!Raylib.IsWindowFocused() || !Raylib.IsCursorOnScreen())
                presses = 0;
            held = _buttons.Down && (presses > 0 || _pointerHeld);
        }
        else
        {
            presses = Raylib.IsMouseButtonPressed(MouseButton.Left) ? 1 : 0;
            held = Raylib.IsMouseButtonDown(MouseButton.Left);
        }
        _pointerHeld = held;
        var count = _pointer.Next(presses, held, states);
        for (var s = 0; s < count; s++)
            input.SetPointer(mouse, states[s]);

        // W, A, S, D and the arrows steer the joystick
        var h = Held(KeyboardKey.D, KeyboardKey.Right) - Held(KeyboardKey.A, KeyboardKey.Left);
        var v = Held(KeyboardKey.W, KeyboardKey.Up) - Held(KeyboardKey.S, KeyboardKey.Down);
        input.Joystick.SetKeyAxes(h, v);
    }

    private static float Held(KeyboardKey a, KeyboardKey b) => Raylib.IsKeyDown(a) || Raylib.IsKeyDown(b) ? 1f : 0f;

    public void Dispose() => _buttons?.Dispose();
}
