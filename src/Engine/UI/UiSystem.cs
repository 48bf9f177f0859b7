using System.Numerics;
using Bounceline.Engine.Core;
using Bounceline.Engine.Rendering;

namespace Bounceline.Engine.UI;

/// <summary>Receives the elements of the UI in drawing order, with their rectangles in screen pixels.</summary>
public interface IUiVisitor
{
    /// <summary>A canvas begins; <paramref name="scale"/> turns canvas units into pixels.</summary>
    void BeginCanvas(Canvas canvas, Rect screenRect, float scale);

    void Visit(UiElement element, Rect screenRect, float scale);
}

/// <summary>The UI of a runtime: canvases, layout, hit-testing and pointer routing to buttons, sliders and the floating joystick.</summary>
public sealed class UiSystem
{
    private readonly Runtime _runtime;
    private readonly List<Canvas> _canvases = new(8);
    private readonly HitTester _hitTester = new();
    private Button? _pressedButton;
    private Slider? _draggedSlider;
    private bool _joystickDrag;

    internal UiSystem(Runtime runtime)
    {
        _runtime = runtime;
    }

    /// <summary>Enabled canvases on active objects, by sort order then by when they came on.</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>The button that holds the pointer, if any.</summary>
    public Button? PressedButton => _pressedButton;

    public Slider? DraggedSlider => _draggedSlider;

    internal void Register(Canvas canvas)
    {
        if (_canvases.Contains(canvas))
            return;
        var at = _canvases.Count;
        while (at > 0 && _canvases[at - 1].SortOrder > canvas.SortOrder)
            at--;
        _canvases.Insert(at, canvas);
    }

    internal void Unregister(Canvas canvas) => _canvases.Remove(canvas);

    // enabled buttons on active objects: the ones hover can reach
    private readonly List<Button> _buttons = new(8);

    internal void Register(Button button)
    {
        if (!_buttons.Contains(button))
            _buttons.Add(button);
    }

    internal void Unregister(Button button) => _buttons.Remove(button);

    /// <summary>Pixels per canvas unit for the current screen.</summary>
    public float ScaleOf(Canvas canvas)
    {
        var reference = canvas.ReferenceResolution;
        if (reference.X <= 0f || reference.Y <= 0f)
            return 1f;
        var m = Math.Clamp(canvas.MatchWidthOrHeight, 0f, 1f);
        var logScale = (1f - m) * MathF.Log2(_runtime.Screen.Width / reference.X) + m * MathF.Log2(_runtime.Screen.Height / reference.Y);
        return MathF.Pow(2f, logScale);
    }

    /// <summary>The canvas's rectangle in screen pixels; false for a world-space canvas behind the camera.</summary>
    public bool TryGetCanvasRect(Canvas canvas, out Rect rect, out float scale)
    {
        scale = ScaleOf(canvas);
        var screen = _runtime.Screen;
        if (canvas.RenderMode == CanvasRenderMode.ScreenSpace)
        {
            rect = new Rect(0, 0, screen.Width, screen.Height);
            return true;
        }
        rect = default;
        var camera = canvas.WorldCamera.Alive() && canvas.WorldCamera!.IsActiveAndEnabled ? canvas.WorldCamera : Camera.FindMain(_runtime);
        if (camera is null)
            return false;
        var p = camera.WorldToScreenPoint(canvas.Transform.Position, screen);
        if (p.Z <= camera.NearClip)
            return false;
        var w = canvas.WorldSize.X * scale;
        var h = canvas.WorldSize.Y * scale;
        rect = new Rect(p.X - w / 2f, p.Y - h / 2f, w, h);
        return true;
    }

    /// <summary>The element's rectangle in screen pixels, laid out through its parents; false when it is not shown.</summary>
    public bool TryGetScreenRect(UiElement element, out Rect rect)
    {
        rect = default;
        var canvas = element.GetComponentInParent<Canvas>();
        if (canvas is null || !TryGetCanvasRect(canvas, out var canvasRect, out var scale))
            return false;
        rect = LayoutUnder(element.Transform, canvas.Transform, element, canvasRect, scale);
        return true;
    }

    private static Rect LayoutUnder(Transform t, Transform canvas, UiElement element, Rect canvasRect, float scale)
    {
        // the parent rectangle comes from the nearest element above, else the canvas
        Rect parent = canvasRect;
        if (t != canvas && t.Parent is { } up)
        {
            for (var p = up; p is not null; p = p.Parent)
            {
                var e = p.GameObject.GetComponent<UiElement>();
                if (e is not null)
                {
                    parent = LayoutUnder(p, canvas, e, canvasRect, scale);
                    break;
                }
                if (p == canvas)
                    break;
            }
        }
        return Scale(element.Layout(Unscale(parent, canvasRect, scale)), canvasRect, scale);
    }

    private static Rect Unscale(Rect r, Rect canvas, float scale) =>
        new((r.X - canvas.X) / scale, (r.Y - canvas.Y) / scale, r.Width / scale, r.Height / scale);

    private static Rect Scale(Rect r, Rect canvas, float scale) =>
        new(canvas.X + r.X * scale, canvas.Y + r.Y * scale, r.Width * scale, r.Height * scale);

    /// <summary>Walks every shown element in drawing order: canvases by sort order, each tree depth first.</summary>
    public void Traverse(IUiVisitor visitor)
    {
        for (var i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            if (!canvas.IsActiveAndEnabled || !TryGetCanvasRect(canvas, out var rect, out var scale))
                continue;
            visitor.BeginCanvas(canvas, rect, scale);
            Walk(canvas.Transform, rect, rect, scale, visitor);
        }
    }

    private static void Walk(Transform t, Rect parentRect, Rect canvasRect, float scale, IUiVisitor visitor)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy)
            return;
        var ownRect = parentRect;
        var first = true;
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not UiElement e || e.IsDestroyed)
                continue;
            var r = Scale(e.Layout(Unscale(parentRect, canvasRect, scale)), canvasRect, scale);
            if (first)
            {
                // the first element of an object gives the rectangle its children lay out in
                ownRect = r;
                first = false;
            }
            if (e.Enabled)
                visitor.Visit(e, r, scale);
        }
        var children = t.Children;
        for (var i = 0; i < children.Count; i++)
            Walk(children[i], ownRect, canvasRect, scale, visitor);
    }

    /// <summary>The topmost enabled button or slider under the point, or none.</summary>
    public UiElement? HitTest(Vector2 point)
    {
        _hitTester.Point = point;
        _hitTester.Hit = null;
        Traverse(_hitTester);
        var hit = _hitTester.Hit;
        _hitTester.Hit = null;
        return hit;
    }

    /// <summary>Routes this frame's pointer to buttons and sliders, or to the floating joystick.</summary>
    internal void ProcessInput()
    {
        var input = _runtime.Input;
        var position = input.PointerPosition;
        var releasedFirst = false;
        // a release and a new press in one frame: the old press ends before the new one begins
        if (input.PointerReleased && input.PointerPressed && HoldsPointer)
        {
            Release(position);
            releasedFirst = true;
        }
        if (input.PointerPressed)
            Press(position);
        if (input.PointerHeld || input.PointerPressed)
            Drag(position);
        if (input.PointerReleased && !releasedFirst)
            Release(position);
        if (HoldsPointer && (_pressedButton is not null || _draggedSlider is not null))
            input.PointerOverUi = true;
        UpdateHover(position);
    }

    private bool HoldsPointer => _pressedButton is not null || _draggedSlider is not null || _joystickDrag;

    private void Press(Vector2 position)
    {
        var hit = HitTest(position);
        switch (hit)
        {
            case Button button:
                _pressedButton = button;
                _runtime.Input.PointerOverUi = true;
                break;
            case Slider slider:
                _draggedSlider = slider;
                _runtime.Input.PointerOverUi = true;
                break;
            default:
                _joystickDrag = true;
                _runtime.Input.Joystick.BeginDrag(position);
                break;
        }
    }

    private void Drag(Vector2 position)
    {
        if (_joystickDrag)
            _runtime.Input.Joystick.Drag(position);
        if (_draggedSlider is { } slider)
        {
            if (!Usable(slider) || !slider.Interactable)
                _draggedSlider = null;
            else if (TryGetScreenRect(slider, out var rect))
                slider.DragTo(position.X, rect, _runtime);
        }
        if (_pressedButton is { } button)
        {
            if (!Usable(button) || !button.Interactable)
            {
                button.IsPressed = false;
                _pressedButton = null;
            }
            else
                button.IsPressed = TryGetScreenRect(button, out var rect) && rect.Contains(position);
        }
    }

    private void Release(Vector2 position)
    {
        if (_joystickDrag)
        {
            _joystickDrag = false;
            _runtime.Input.Joystick.EndDrag();
        }
        _draggedSlider = null;
        if (_pressedButton is { } button)
        {
            _pressedButton = null;
            button.IsPressed = false;
            if (Usable(button) && button.Interactable && TryGetScreenRect(button, out var rect) && rect.Contains(position)
                && HitTest(position) == button)
                Click(button);
        }
    }

    private void Click(Button button)
    {
        if (button.OnClick is not { } click)
            return;
        try
        {
            click();
        }
        catch (Exception e)
        {
            _runtime.LogException(button, e);
        }
    }

    private void UpdateHover(Vector2 position)
    {
        // with no button on screen (most of a match) there is nothing to hover and nothing to look up
        if (_buttons.Count == 0)
            return;
        var hovered = _pressedButton ?? (HoldsPointer ? null : HitTest(position) as Button);
        for (var i = 0; i < _buttons.Count; i++)
            _buttons[i].IsHovered = ReferenceEquals(_buttons[i], hovered);
    }

    private static bool Usable(UiElement e) => !e.IsDestroyed && e.IsActiveAndEnabled && e.GetComponentInParent<Canvas>() is { IsActiveAndEnabled: true };

    private sealed class HitTester : IUiVisitor
    {
        public Vector2 Point;
        public UiElement? Hit;

        public void BeginCanvas(Canvas canvas, Rect screenRect, float scale)
        {
        }

        public void Visit(UiElement element, Rect screenRect, float scale)
        {
            // later elements draw on top, so the last hit wins
            if (element.TakesPointer && screenRect.Contains(Point))
                Hit = element;
        }
    }
}
