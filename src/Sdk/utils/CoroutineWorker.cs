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

    private static CoroutineWorker? _instance;

    /// <summary>The one worker of the engine running on this thread, made on first use; none only when no engine runs.</summary>
    public static CoroutineWorker? Instance
    {
        get
        {
            var runtime = Runtime.Current;
            // a worker of another engine instance would never be resumed by this one
            if (_instance is not null && _instance.Alive() && (runtime is null || ReferenceEquals(_instance.Runtime, runtime)))
                return _instance;
            if (runtime is null)
                return null;
            var go = runtime.CreateObject("_CoroutineWorker");
            var worker = go.AddComponent<CoroutineWorker>();
            _instance = worker;
            runtime.DontDestroyOnLoad(go);
            // subscribed here rather than at wake, which waits while a scene is being built
            CoroutineController.CoroutineStarted += worker.OnCoroutineStarted;
            CoroutineController.CoroutineFinished += worker.OnCoroutineFinished;
            return worker;
        }
    }

    internal static void ResetForTests() => _instance = null;

    private void OnCoroutineStarted(TovCoroutine coroutine) => ActiveCoroutines.Add(coroutine.Key);

    private void OnCoroutineFinished(TovCoroutine coroutine, bool isStopped) => ActiveCoroutines.Remove(coroutine.Key);
}
