/*
 * Turns a held pointer's sideways movement into changes of value, one step per call from
 * StepThrowingIndicator. The first held call only records the start point, and letting go clears
 * it, so a new drag starts without a jump.
 */
using System.Numerics;

namespace Bounceline.Match;

/// <summary>Drag aim: while the player holds on a place, a drag sideways turns the aiming line.</summary>
public sealed partial class BallPicker
{
    private void DragAim()
    {
        if (!Input.PointerHeld)
        {
            firstTouchBool = false;
            return;
        }
        var pointer = new Vector3(Input.PointerPosition, 0f);
        if (!firstTouchBool)
        {
            firstTouchBool = true;
            firstTouch = pointer;
            FollowFirstTouch = pointer;
        }
        var width = ScreenWidthRatio > 0f ? ScreenWidthRatio : 1f;
        if (pointer.X > FollowFirstTouch.X && value <= AimMax)
        {
            // A drag across the whole screen is worth 30: 108 of 1080 pixels adds 3, stopping at
            // AimMax.
            value = MathF.Min(AimMax, value + (pointer.X - FollowFirstTouch.X) / width * 30f);
            FollowFirstTouch = pointer;
        }
        else if (pointer.X < FollowFirstTouch.X && value >= AimMin)
        {
            value = MathF.Max(AimMin, value + (pointer.X - FollowFirstTouch.X) / width * 30f);
            FollowFirstTouch = pointer;
        }
    }
}
