using System.Collections;

namespace Tovra.Gm.Utils;

/// <summary>
/// The SDK's routine scheduler: routines registered under a text key (by default one made from
/// the routine's kind), refused or overridden when the key is taken, stopped by key, and
/// reported through <see cref="CoroutineStarted"/> and <see cref="CoroutineFinished"/>. The state
/// belongs to the current SDK (<see cref="TovGmSdk.Current"/>); where no engine runs, a routine is
/// refused with an error line instead of being registered.
/// </summary>
public static class CoroutineController
{
    private static CoroutineScheduler Scheduler => TovGmSdk.Current.Scheduler;

    public static event Action<TovCoroutine>? CoroutineStarted
    {
        add => Scheduler.CoroutineStarted += value;
        remove => Scheduler.CoroutineStarted -= value;
    }

    public static event Action<TovCoroutine, bool>? CoroutineFinished
    {
        add => Scheduler.CoroutineFinished += value;
        remove => Scheduler.CoroutineFinished -= value;
    }

    /// <summary>The registered routines that have neither ended nor been stopped.</summary>
    internal static Dictionary<string, TovCoroutine> Coroutines => Scheduler.Coroutines;

    public static TovLog Log => Scheduler.Log;

    public static void StartCoroutine(IEnumerator? routine, bool overrideIfExists = false, Action<bool>? onFinished = null) =>
        Scheduler.StartCoroutine(routine, overrideIfExists, onFinished);

    public static void StartCoroutine(IEnumerator? routine, string? key, bool overrideIfExists = false, Action<bool>? onFinished = null) =>
        Scheduler.StartCoroutine(routine, key, overrideIfExists, onFinished);

    public static void StopCoroutine(IEnumerator? routine) => Scheduler.StopCoroutine(routine);

    public static void StopCoroutine(string? key) => Scheduler.StopCoroutine(key);

    public static bool IsCoroutineRunning(IEnumerator? routine) => Scheduler.IsCoroutineRunning(routine);

    public static bool IsCoroutineRunning(string? key) => Scheduler.IsCoroutineRunning(key);

    /// <summary>
    /// Runs the action after the time. Without a key the delay runs on the host alone: no record,
    /// no events, no way to stop it. With a key it is a registered routine like any other.
    /// </summary>
    public static void DoAfterGivenTime(float time, Action actionToInvoke, string? key = null, bool overrideIfExists = false, bool ignoreTimeScale = true) =>
        Scheduler.DoAfterGivenTime(time, actionToInvoke, key, overrideIfExists, ignoreTimeScale);

    /// <summary>Runs the action one physics step interval from now.</summary>
    public static void DoAfterFixedUpdate(Action actionToInvoke, string? key = null, bool ignoreTimeScale = true) =>
        Scheduler.DoAfterFixedUpdate(actionToInvoke, key, ignoreTimeScale);

    internal static string KindKey(Type type) => CoroutineScheduler.KindKey(type);

    internal static void OnCoroutineFailed(TovCoroutine coroutine, Exception error) => Scheduler.OnCoroutineFailed(coroutine, error);
}
