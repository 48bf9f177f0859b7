/*
 * Runs a side's visit to a throw place, from arrival to the landing after the throw. SetThrowPos
 * checks the place, stores it and calls ThrowPos, which shows the aiming line and enters
 * PlayerRising. StepBounce then moves the character by the RisingTimer clock until a press, or a
 * bot's delay running out, calls BallThrowedWithInput. That releases the ball and sets JumpOver,
 * the flag that makes the next landing call Throwed and go Idle instead of bouncing again.
 * CurrentBall, Currentindicator and ChosedPlace carry the visit's data between these steps.
 */
using System.Globalization;
using System.Numerics;
using Bounceline.Engine.Core;
using Bounceline.Engine.Physics;

namespace Bounceline.Match;

/// <summary>The bounce and the throw: taking a place, the bounce clock, the release and the visit's end.</summary>
public sealed partial class BallPicker
{
    private void StepBounce()
    {
        // The clock gains 1.5 per second and the height is 10t - 4.905t², so the top comes near t
        // = 1.02 and the landing near t = 2.04, about 1.36 seconds after take-off.
        RisingTimer += BounceClockRate * Time.DeltaTime;
        var t = RisingTimer;
        var position = Transform.Position;
        var height = PlayerDeaultY + BounceHeightAt(t);
        Transform.Position = new Vector3(position.X, height, position.Z);
        if (height < PlayerDeaultY)
        {
            if (JumpOver)
            {
                Throwed();
                if (rb is not null)
                {
                    rb.Velocity = Vector3.Zero;
                    rb.UseGravity = false;
                }
                ShootReady = false;
                // Set after Throwed has run, so Idle replaces whatever state that call may have
                // left.
                _pickEnum = BallPickEnum.Idle;
                return;
            }
            Transform.Position = new Vector3(position.X, PlayerDeaultY, position.Z);
            RisingTimer = 0f;
            if (rb is not null)
                rb.UseGravity = false;
        }
        if (!IsPlayer)
        {
            if (JumpOver)
                return;
            // The delay ignores the bounce, so a bot's throw is a hit or a miss by where the clock
            // stands when the delay runs out.
            if (BotThrowTimer > 0f)
                BotThrowTimer -= Time.DeltaTime;
            else
                BallThrowedWithInput(RisingTimer);
        }
        if (Input.PointerPressed)
        {
            // a bot gives its place back through its movement, which holds it
            if (!IsPlayer && _botMovement is not null && _botMovement.CurrentTargetZone == ChosedPlace)
                _botMovement.ReleaseZone();
            else
                SetPlaceFree(ChosedPlace);
            BallThrowedWithInput(RisingTimer);
        }
    }

    /// <summary>
    /// Ends a fall at ground height with the clock at 0, so the bounce that follows starts from the
    /// ground; above the ground it changes nothing.
    /// </summary>
    private void StepFalling()
    {
        var position = Transform.Position;
        if (position.Y >= PlayerDeaultY)
            return;
        Transform.Position = new Vector3(position.X, PlayerDeaultY, position.Z);
        Log.Error("Rising Timer " + RisingTimer.ToString(CultureInfo.CurrentCulture));
        RisingTimer = 0f;
        if (rb is not null)
            rb.UseGravity = false;
        _pickEnum = BallPickEnum.PlayerRising;
    }

    private void StepThrowingIndicator()
    {
        if (IsPlayer)
        {
            DragAim();
            if (ThrowBallCorrection > 0f)
                ThrowBallCorrection -= Time.DeltaTime;
            // ThrowPos starts the correction at half a second, so a release during that time does
            // not throw.
            if (Input.PointerReleased && ThrowBallCorrection < 0f)
                _pickEnum = BallPickEnum.Throwed;
            return;
        }
        if (BotThrowCountDown > 0f)
            BotThrowCountDown -= Time.DeltaTime;
        else
            _pickEnum = BallPickEnum.Throwed;
    }

    /// <summary>
    /// The side arrived at throw place <paramref name="ID"/>, standing on <paramref name="_transform"/>.
    /// False, changing nothing, when the place cannot be thrown from: the side goes on and chooses again.
    /// </summary>
    public bool SetThrowPos(int ID, Transform? _transform)
    {
        // All checks come before the first write, which is what lets a refusal leave the picker
        // unchanged. With 3 aiming lines, places 0 to 2 pass if their line is set.
        if (ID < 0 || ID >= LineManager.Length || LineManager[ID] is null || _transform is null)
        {
            Log.Error(string.Create(CultureInfo.InvariantCulture,
                $"Picker '{Name}': no throw place {ID} (aiming lines: {LineManager.Length}, stand point set: {_transform is not null}); ignored."));
            return false;
        }
        BotThrowTimer = Random.Range(BotThrowDelayMin, BotThrowDelayMax);
        ThrowPos(ID);
        ShootReady = true;
        BallTargetIndex = ID;
        Transform.Position = _transform.Position;
        Transform.Rotation = _transform.Rotation;
        ChosedPlace = ID;
        // Must be false before the first bounce step: after an earlier visit the clock still
        // stands past the landing, and that step would end the new visit at once instead of
        // restarting the clock.
        JumpOver = false;
        if (GameManager.handle is { } gm && ID < gm.FreeTramblonPlaces.Length)
            gm.FreeTramblonPlaces[ID] = false;
        return true;
    }

    /// <summary>Shows the aiming line of place <paramref name="ID"/> and starts the bounce.</summary>
    public void ThrowPos(int ID)
    {
        Log.Info(IsPlayer ? "Player line manager oluştu" : "Bot line manager oluştu");
        if (ID >= 0 && ID < LineManager.Length && LineManager[ID] is { } template)
        {
            var at = BallPickPos?.Position ?? Transform.Position;
            Currentindicator = AimLine(ID, template);
            Currentindicator.Transform.Position = at;
            Currentindicator.Transform.Rotation = Quaternion.Identity;
            Currentindicator.SetActive(true);
            if (Currentindicator.GetComponent<BallThrowLiner>() is not { } liner)
                Log.Error($"Aiming line '{template.Name}' has no BallThrowLiner; throws from this place cannot fly.");
            else if (IsPlayer)
                liner.IsPlayer = true;
        }
        else
        {
            // The bounce still starts without a line; a throw from it then has zero speed and
            // counts as a miss.
            Log.Error(string.Create(CultureInfo.InvariantCulture, $"Picker '{Name}' has no aiming line for place {ID}."));
            Currentindicator = null;
        }
        if (IsPlayer)
        {
            ThrowBallCorrection = 0.5f;
            if (Tutorial1)
                _tutorial?.ShootInfo();
        }
        _pickEnum = BallPickEnum.PlayerRising;
    }

    /// <summary>
    /// Lets go of the carried ball and reports the throw to it. With no ball held it returns before
    /// setting JumpOver, so the character keeps bouncing.
    /// </summary>
    private void BallThrowedWithInput(float timer)
    {
        if (CurrentBall is null)
            return;
        var ballTransform = CurrentBall;
        // Both bounds are excluded: a clock of 1.0 is a hit, exactly 0.5 or 1.5 is not.
        var hit = InHitWindow(timer);
        var liner = Currentindicator?.GetComponent<BallThrowLiner>();
        var ballBody = ballTransform.GetComponent<Rigidbody>();
        ballTransform.SetParent(null);
        SetCarryTrigger(ballTransform, false);
        ballTransform.GameObject.Layer = Layers.Default;
        if (ballBody is null)
            Log.Info("Current ball rbnull");
        else
            Log.Info(CultureInfo.InvariantCulture, $"Current ball rb{ballBody}");
        var speed = liner?.BallThrowSpeed ?? Vector3.Zero;
        if (ballBody is not null)
        {
            ballBody.IsKinematic = false;
            // Only Y and Z of the line's speed count: Y goes straight up and Z along the thrower's
            // facing. A speed of (2, 8, 12) thrown while facing +X gives (12, 8, 0).
            ballBody.Velocity = new Vector3(0f, speed.Y, 0f) + Transform.Forward * speed.Z;
            ballBody.UseGravity = true;
        }
        if (ballTransform.GetComponent<Ball>() is { } ball)
        {
            if (liner is null)
                Log.Error($"Picker '{Name}' throws without an aiming line; the throw is a miss.");
            ball.Throwed(liner?.Timer ?? 0f, Bot_ID, hit && liner is not null, BallTargetIndex);
        }
        CurrentBall = null;
        JumpOver = true;
    }

    /// <summary>The copy of place <paramref name="ID"/>'s aiming line made at the start; a new one when the place's line changed since.</summary>
    private GameObject AimLine(int ID, GameObject template)
    {
        // Callers pass an ID below LineManager.Length, so growing to that length is enough. Both
        // arrays grow together because a copy and its template share one index.
        if (ID >= _aimLines.Length)
        {
            Array.Resize(ref _aimLines, LineManager.Length);
            Array.Resize(ref _aimLineTemplates, LineManager.Length);
        }
        if (_aimLines[ID] is { } copy && _aimLineTemplates[ID] == template)
            return copy;
        _aimLineTemplates[ID] = template;
        return _aimLines[ID] = Instantiate(template, Transform.Position, Quaternion.Identity);
    }

    /// <summary>The visit to the throw place is over.</summary>
    public void Throwed()
    {
        if (IsPlayer && Tutorial1)
            _tutorial?.Shooted();
        // Already null after a normal throw; clearing it here also covers a visit that ends
        // through the Throwed state.
        CurrentBall = null;
        if (!IsPlayer)
        {
            _botMovement?.MoveAgainAfterThrow();
            return;
        }
        if (_playerMovement is not null)
        {
            _playerMovement.BallThrowed = true;
            _playerMovement._movementEnum = PlayerMovement.MovementEnum.Move;
        }
    }

    /// <summary>Kept for the bots' throwing indicator; it shows nothing.</summary>
    public void BotSetThrowingIndicator()
    {
    }

    /// <summary>
    /// Undoes the taken mark set by SetThrowPos; without a game manager, or with a place outside
    /// its array, nothing happens.
    /// </summary>
    private void SetPlaceFree(int place)
    {
        if (GameManager.handle is { } gm && place >= 0 && place < gm.FreeTramblonPlaces.Length)
            gm.FreeTramblonPlaces[place] = true;
    }
}
