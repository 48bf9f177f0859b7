using Bounceline.Engine.Core;
using Bounceline.Engine.Rendering;

namespace Bounceline.Match;

/// <summary>
/// A bot's movement: minimal form with the state, animation and warning members the referee and
/// the pickers use. Wandering, fetching balls and walking to throw places are completed on top of it.
/// </summary>
public sealed class BotMovement : Component
{
    public enum BotMoveEnum
    {
        Idle = 0,
        Move = 1,
        GoingForBall = 2,
        DetectFreeZone = 3,
        GoingThrowPos = 4,
        GetHit = 5,
        Win = 6,
        Lose = 7,
    }

    public Animator? CharAnim;

    private string CurrentAnimName = string.Empty;

    public BotMoveEnum _botMoveEnum;

    /// <summary>The chosen throw place.</summary>
    public int CurrentTargetZone;

    /// <summary>Plays the animation state <paramref name="_index"/> unless it is already playing.</summary>
    public void AnimationSetter(string _index)
    {
        if (_index == CurrentAnimName)
            return;
        CurrentAnimName = _index;
        CharAnim?.Play(_index);
    }

    /// <summary>The player took place <paramref name="id"/>; a bot aiming there chooses another.</summary>
    public void ReceiveWarning(int id)
    {
        if (id == CurrentTargetZone)
            CalculateNewZone();
    }

    /// <summary>Draws places until a free one comes up and takes it.</summary>
    private void CalculateNewZone()
    {
        if (GameManager.handle is not { } gm || Array.IndexOf(gm.FreeTramblonPlaces, true) < 0)
        {
            Log.Warning($"Bot '{Name}' finds no free throw place; keeps place {CurrentTargetZone}.");
            return;
        }
        int place;
        do
            place = Random.Range(0, gm.FreeTramblonPlaces.Length);
        while (!gm.FreeTramblonPlaces[place]);
        CurrentTargetZone = place;
        gm.FreeTramblonPlaces[place] = false;
    }
}
