namespace Tovra.Gm.Utils;

/// <summary>Short form of the scheduler's delay, called on the action.</summary>
public static class ActionExtensions
{
    /// <summary>Runs the action after the time in real seconds; a taken key is not overridden.</summary>
    public static void DoAfterGivenTime(this Action action, float time, string? key = null) =>
        CoroutineController.DoAfterGivenTime(time, action, key, false, true);
}
