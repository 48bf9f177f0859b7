using Bounceline.Engine.Core;
using Bounceline.Engine.Rendering;

namespace Bounceline.Match;

/// <summary>
/// The player's movement: minimal form with the state and animation members the referee and the
/// pickers use. Walking, the camera and taking throw places are completed on top of it.
/// </summary>
public sealed class PlayerMovement : Component
{
    public enum MovementEnum
    {
        CamComing = 0,
        Idle = 1,
        Move = 2,
        ThrowPosReady = 3,
        HitEnemy = 4,
        Dead = 5,
        Win = 6,
        Lose = 7,
    }

    public Animator? CharAnim;

    private string CurrentAnimName = string.Empty;

    public MovementEnum _movementEnum;

    /// <summary>Plays the animation state <paramref name="_index"/> unless it is already playing.</summary>
    public void AnimationSetter(string _index)
    {
        Log.Info(_index);
        if (_index == CurrentAnimName)
            return;
        CurrentAnimName = _index;
        CharAnim?.Play(_index);
    }
}
