using Bounceline.Engine.Input;
using Raylib_cs;

namespace Bounceline.Window;

/// <summary>The input backend: raylib's keyboard and mouse written into the engine's input state once a frame.</summary>
internal static class RaylibInput
{
    private static readonly (KeyboardKey Raylib, Key Engine)[] Keys = BuildMap();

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

    /// <summary>Reads this frame's events into <paramref name="input"/>; a press and release between two frames still counts.</summary>
    public static void Poll(InputState input)
    {
        foreach (var (rl, key) in Keys)
        {
            var down = Raylib.IsKeyDown(rl);
            if (Raylib.IsKeyPressed(rl) && !down)
                input.SetKey(key, true);
            input.SetKey(key, down);
        }
        var mouse = Raylib.GetMousePosition();
        var held = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (Raylib.IsMouseButtonPressed(MouseButton.Left) && !held)
            input.SetPointer(mouse, true);
        input.SetPointer(mouse, held);

        // W, A, S, D and the arrows steer the joystick
        var h = Held(KeyboardKey.D, KeyboardKey.Right) - Held(KeyboardKey.A, KeyboardKey.Left);
        var v = Held(KeyboardKey.W, KeyboardKey.Up) - Held(KeyboardKey.S, KeyboardKey.Down);
        input.Joystick.SetKeyAxes(h, v);
    }

    private static float Held(KeyboardKey a, KeyboardKey b) => Raylib.IsKeyDown(a) || Raylib.IsKeyDown(b) ? 1f : 0f;
}
