using System.Globalization;
using System.Numerics;
using Bounceline.Engine.Core;
using Bounceline.Engine.UI;
using Bounceline.Match;

namespace Bounceline.View;

/// <summary>
/// The log's account of how the player's hands reach the level: the match's start, each press and
/// release of the pointer, the floating joystick showing and hiding, the player starting and stopping
/// to walk, and the end screens with where their buttons are. One line per change, never per frame, so
/// a player's report (or a test driving a real window) can tell what the game saw. The scene's last
/// updating component: it reads the frame after the joystick and the player have moved.
/// </summary>
public sealed class PlayTrace : Component
{
    public const string Started = "Level started";
    public const string PointerPressed = "Pointer pressed";
    public const string PointerReleased = "Pointer released";
    public const string JoystickShown = "Joystick shown";
    public const string JoystickHidden = "Joystick hidden";
    public const string PlayerWalking = "Player walking";
    public const string PlayerStanding = "Player standing";

    /// <summary>Ground speed, in units per second, above which the player reads as walking.</summary>
    public const float WalkingSpeed = 0.5f;

    public PlayerMovement? Player;

    public Button? NextLevelButton;

    public Button? RestartButton;

    /// <summary>The level number the scene shows.</summary>
    public int LevelNumber;

    /// <summary>The sides' name labels by owner id, for the start line.</summary>
    public Text?[] Names = Array.Empty<Text?>();

    private bool _started;
    private bool _joystick;
    private bool _walking;
    private bool _winShown;
    private bool _loseShown;
    private Vector3 _last;

    protected override void Start()
    {
        if (Player is not null)
            _last = Player.Transform.Position;
    }

    protected override void Update()
    {
        if (Player is null)
            return;
        if (!_started && Player._movementEnum != PlayerMovement.MovementEnum.CamComing)
        {
            _started = true;
            var bots = string.Join(" and ", Names.Skip(1).Select(static n => n?.PlainText ?? "?"));
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"{Started}: level {LevelNumber}, bots {bots}"));
        }

        var joystick = Input.Joystick.Visible;
        if (joystick != _joystick)
        {
            _joystick = joystick;
            Log.Info(joystick ? JoystickShown : JoystickHidden);
        }

        var now = Player.Transform.Position;
        var step = new Vector2(now.X - _last.X, now.Z - _last.Z);
        _last = now;
        var dt = Time.DeltaTime;
        var walking = dt > 0f ? step.Length() > WalkingSpeed * dt : _walking;
        if (walking != _walking)
        {
            _walking = walking;
            Log.Info(walking ? PlayerWalking : PlayerStanding);
        }

        if (Input.PointerPressed)
            Log.Info(PointerPressed);
        if (Input.PointerReleased)
            Log.Info(PointerReleased);

        if (GameManager.handle is { } gm)
        {
            EndScreen(gm.LevelWinCanvas, NextLevelButton, "Win", ref _winShown);
            EndScreen(gm.LevelFailedCanvas, RestartButton, "Lose", ref _loseShown);
        }
    }

    private void EndScreen(GameObject? canvas, Button? button, string which, ref bool shown)
    {
        var active = canvas is { ActiveInHierarchy: true };
        if (active == shown)
            return;
        shown = active;
        if (!active)
            return;
        // the button's centre in window pixels, for whoever wants to press it
        if (button is not null && Ui.TryGetScreenRect(button, out var rect))
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"{which} screen shown; button at {rect.Center.X:0} {rect.Center.Y:0}"));
        else
            Log.Info(which + " screen shown");
    }
}
