using Bounceline.Engine.Core;

namespace Tovra.Gm.Utils;

/// <summary>
/// The host that resumes the scheduler's routines every frame. It lives on an object of its own
/// that survives scene loads, so routines keep running when the game changes scenes.
/// </summary>
public sealed class CoroutineWorker : Component
{
    /// <summary>Keys of the registered routines that are running, in start order; for inspection.</summary>
    public List<string> ActiveCoroutines = new();

    /// <summary>The current SDK's worker on its engine, made on first use; none only where no engine runs.</summary>
    public static CoroutineWorker? Instance => TovGmSdk.Current.Scheduler.Worker;

    internal void OnCoroutineStarted(TovCoroutine coroutine) => ActiveCoroutines.Add(coroutine.Key);

    internal void OnCoroutineFinished(TovCoroutine coroutine, bool isStopped) => ActiveCoroutines.Remove(coroutine.Key);
}
