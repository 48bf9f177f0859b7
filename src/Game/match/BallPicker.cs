using Bounceline.Engine.Core;

namespace Bounceline.Match;

/// <summary>
/// A side's ball picker: minimal form with the members the referee and the balls use (owner id,
/// the player's instance, the end-of-match poses). Picking, carrying, bouncing and throwing are
/// completed on top of it.
/// </summary>
public sealed class BallPicker : Component
{
    public enum BallPickEnum
    {
        Idle = 0,
        Picking = 1,
        Holding = 2,
        ThrowPos = 3,
        PlayerRising = 4,
        PlayerFalling = 5,
        ThrowingIndicator = 6,
        Throwed = 7,
    }

    public bool IsPlayer;

    private PlayerMovement? _playerMovement;

    private BotMovement? _botMovement;

    /// <summary>The side's owner id: 0 player, 1 bot 1, 2 bot 2.</summary>
    public int Bot_ID;

    public BallPickEnum _pickEnum;

    public static BallPicker? handle;

    /// <summary>Forgets the player's instance; scene instances are process-wide, so tests start clean.</summary>
    internal static void ResetStatics() => handle = null;

    protected override void Awake()
    {
        if (IsPlayer)
            handle = this;
    }

    protected override void Start()
    {
        _playerMovement = GetComponent<PlayerMovement>();
        _botMovement = GetComponent<BotMovement>();
    }

    /// <summary>This side won: stop and cheer.</summary>
    public void Winner() => EndPose("Win");

    /// <summary>This side lost: stop and mourn.</summary>
    public void Loser() => EndPose("Lose");

    /// <summary>Knocks a bot over; the knock-down comes with the completed picker.</summary>
    public void PushMe()
    {
    }

    private void EndPose(string animation)
    {
        _pickEnum = BallPickEnum.Idle;
        if (IsPlayer && _playerMovement is { } player)
        {
            player._movementEnum = PlayerMovement.MovementEnum.Idle;
            player.AnimationSetter(animation);
        }
        else if (!IsPlayer && _botMovement is { } bot)
        {
            bot._botMoveEnum = BotMovement.BotMoveEnum.Idle;
            bot.AnimationSetter(animation);
        }
    }
}
