using System.Numerics;

namespace Bounceline.Engine.Input;

/// <summary>
/// What the player did, as read in a frame: keys that went down this frame and keys held, the
/// primary pointer, and the on-screen joystick. A backend (the window, or a headless driver)
/// writes raw state at any time; <see cref="BeginFrame"/> turns it into this frame's view, so a
/// press and release between two frames still counts as one press.
/// </summary>
public sealed class InputState
{
    private const int KeyCount = (int)Key.Count;
    private readonly bool[] _held = new bool[KeyCount];
    private readonly bool[] _rawDown = new bool[KeyCount];
    private readonly bool[] _pressLatch = new bool[KeyCount];
    private readonly bool[] _releaseLatch = new bool[KeyCount];
    private readonly bool[] _pressed = new bool[KeyCount];
    private readonly bool[] _released = new bool[KeyCount];
    private bool _pointerRawDown;
    private bool _pointerPressLatch;
    private bool _pointerReleaseLatch;
    private Vector2 _pointerRawPosition;

    // a key latched since the last frame, and one latched before that frame: with neither, the keys'
    // view is what the frame before left (nothing pressed or released, held as the raw state)
    private bool _keyLatched;
    private bool _keysSettling;

    public Joystick Joystick { get; } = new();

    /// <summary>True in the frame the key went down.</summary>
    public bool GetKeyDown(Key key) => _pressed[(int)key];

    public bool GetKey(Key key) => _held[(int)key];

    public bool GetKeyUp(Key key) => _released[(int)key];

    public bool AnyKeyDown { get; private set; }

    /// <summary>The primary pointer went down this frame (a touch began).</summary>
    public bool PointerPressed { get; private set; }

    public bool PointerHeld { get; private set; }

    public bool PointerReleased { get; private set; }

    /// <summary>Pointer position in screen pixels, origin at the top left.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>Set by the frame's UI pass when the press landed on a button.</summary>
    public bool PointerOverUi { get; internal set; }

    // raw writes from a backend

    public void SetKey(Key key, bool down)
    {
        var i = (int)key;
        if (i <= 0 || i >= KeyCount || _rawDown[i] == down)
            return;
        _rawDown[i] = down;
        if (down)
            _pressLatch[i] = true;
        else
            _releaseLatch[i] = true;
        _keyLatched = true;
    }

    public void SetPointer(Vector2 position, bool down)
    {
        _pointerRawPosition = position;
        if (_pointerRawDown == down)
            return;
        _pointerRawDown = down;
        if (down)
            _pointerPressLatch = true;
        else
            _pointerReleaseLatch = true;
    }

    public void MovePointer(Vector2 position) => _pointerRawPosition = position;

    internal void BeginFrame()
    {
        var keys = _keyLatched || _keysSettling;
        _keysSettling = _keyLatched;
        _keyLatched = false;
        var any = false;
        for (var i = keys ? 1 : KeyCount; i < KeyCount; i++)
        {
            _pressed[i] = _pressLatch[i];
            _released[i] = _releaseLatch[i];
            _held[i] = _rawDown[i] || _pressLatch[i];
            any |= _pressLatch[i];
            _pressLatch[i] = false;
            _releaseLatch[i] = false;
        }
        AnyKeyDown = any;
        PointerPressed = _pointerPressLatch;
        PointerReleased = _pointerReleaseLatch;
        PointerHeld = _pointerRawDown || _pointerPressLatch;
        PointerPosition = _pointerRawPosition;
        _pointerPressLatch = false;
        _pointerReleaseLatch = false;
        PointerOverUi = false;
    }
}
