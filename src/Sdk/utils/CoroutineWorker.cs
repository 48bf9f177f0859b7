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

    /// <summary>The one worker, made on first use; none only when no engine runs on this thread.</summary>
    public static CoroutineWorker? Instance
    {
        get
        {
            if (_instance.Alive())
                return _instance;
            var runtime = Runtime.Current;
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
