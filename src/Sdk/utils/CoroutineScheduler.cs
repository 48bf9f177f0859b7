using System.Collections;
using Bounceline.Engine.Core;
using Bounceline.Engine.Routines;
using Bounceline.Engine.Timing;

namespace Tovra.Gm.Utils;

/// <summary>
/// One SDK's routine scheduler, behind <see cref="CoroutineController"/>: routines registered
/// under a text key, their host object on the SDK's engine, and the start and finish events.
/// </summary>
internal sealed class CoroutineScheduler
{
    private readonly TovGmSdk _sdk;
    private CoroutineWorker? _worker;
    // one delegate for every record: naming the method anew makes a new one each time, and a
    // routine's end, in the middle of play, would allocate it
    private readonly Action<TovCoroutine, bool> _onFinished;

    public CoroutineScheduler(TovGmSdk sdk)
    {
        _sdk = sdk;
        _onFinished = OnCoroutineFinished;
    }

    public event Action<TovCoroutine>? CoroutineStarted;

    public event Action<TovCoroutine, bool>? CoroutineFinished;

    /// <summary>The registered routines that have neither ended nor been stopped.</summary>
    public readonly Dictionary<string, TovCoroutine> Coroutines = new(StringComparer.Ordinal);

    public readonly TovLog Log = new("CoroutineController", DebugLevels.Warning);

    // kind name per compiled routine type; keys are asked for on every start and stop
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, string> KindKeys = new();

    /// <summary>The host object on the SDK's engine, made on first use; null where no engine runs or after disposal.</summary>
    public CoroutineWorker? Worker
    {
        get
        {
            if (_worker is not null && _worker.Alive())
                return _worker;
            if (_sdk.Runtime is not { } runtime || _sdk.IsDisposed)
                return null;
            var go = runtime.CreateObject("_CoroutineWorker");
            var worker = go.AddComponent<CoroutineWorker>();
            _worker = worker;
            runtime.DontDestroyOnLoad(go);
            // subscribed here rather than at wake, which waits while a scene is being built
            CoroutineStarted += worker.OnCoroutineStarted;
            CoroutineFinished += worker.OnCoroutineFinished;
            return worker;
        }
    }

    public void StartCoroutine(IEnumerator? routine, bool overrideIfExists = false, Action<bool>? onFinished = null) =>
        StartCoroutine(routine, null, overrideIfExists, onFinished);

    public void StartCoroutine(IEnumerator? routine, string? key, bool overrideIfExists = false, Action<bool>? onFinished = null)
    {
        key ??= GenerateKey(routine);
        if (Coroutines.ContainsKey(key))
        {
            if (!overrideIfExists)
            {
                Log.Error(string.Format(null, "Coroutine ALREADY exists! Key: {0}", key)
                    + "\nHint: You can override it or if you want multiple instances then give this coroutine a key!");
                return;
            }
            Log.Info(string.Format(null, "Coroutine already exists! It will be OVERRIDEN! Key: {0}", key));
            StopCoroutine(key);
        }
        StartCoroutine(key, routine, onFinished);
    }

    private void StartCoroutine(string key, IEnumerator? routine, Action<bool>? onFinished = null)
    {
        // only the delay of DoAfterFixedUpdate gets here with a key that may be taken: the old
        // routine is stopped, so the table never loses track of a running record
        if (Coroutines.ContainsKey(key))
            StopCoroutine(key);
        var worker = Worker;
        if (worker is null)
        {
            Refuse(key);
            return;
        }
        Log.Debug("Coroutine will be started. Key: " + key);
        var coroutine = new TovCoroutine(key, routine, onFinished);
        coroutine.Finished += _onFinished;
        coroutine.Start(worker);
        Coroutines.Add(key, coroutine);
        CoroutineStarted?.Invoke(coroutine);
    }

    public void StopCoroutine(IEnumerator? routine)
    {
        if (routine is null)
            return;
        StopCoroutine(GenerateKey(routine));
    }

    public void StopCoroutine(string? key)
    {
        if (key is not null && Coroutines.Remove(key, out var coroutine))
        {
            coroutine.Stop();
            CoroutineFinished?.Invoke(coroutine, true);
            Log.Debug("Coroutine is STOPPED! Key: " + key);
            return;
        }
        Log.Error("Coroutine does NOT exist! Key: " + key);
    }

    public bool IsCoroutineRunning(IEnumerator? routine) => IsCoroutineRunning(GenerateKey(routine));

    public bool IsCoroutineRunning(string? key) =>
        key is not null && Coroutines.TryGetValue(key, out var coroutine) && coroutine.Running;

    /// <summary>
    /// Runs the action after the time. Without a key the delay runs on the host alone: no record,
    /// no events, no way to stop it. With a key it is a registered routine like any other.
    /// </summary>
    public void DoAfterGivenTime(float time, Action actionToInvoke, string? key = null, bool overrideIfExists = false, bool ignoreTimeScale = true)
    {
        if (actionToInvoke is null)
        {
            Log.Error("DoAfterGivenTime needs an action to invoke. Key: " + key);
            return;
        }
        if (float.IsNaN(time))
        {
            // a NaN wait would never end and could hold its key for good
            Log.Error("DoAfterGivenTime got a time that is not a number; the action runs without delay. Key: " + key);
            time = 0f;
        }
        var delay = ignoreTimeScale ? WaitInRealtime(time, actionToInvoke) : Wait(time, actionToInvoke);
        if (key is null)
            StartUnregistered(delay);
        else
            StartCoroutine(delay, key, overrideIfExists);
    }

    /// <summary>Runs the action one physics step interval from now.</summary>
    public void DoAfterFixedUpdate(Action actionToInvoke, string? key = null, bool ignoreTimeScale = true)
    {
        if (actionToInvoke is null)
        {
            Log.Error("DoAfterFixedUpdate needs an action to invoke. Key: " + key);
            return;
        }
        var time = _sdk.Runtime?.Time.FixedDeltaTime ?? EngineClock.DefaultFixedDeltaTime;
        var delay = ignoreTimeScale ? WaitInRealtime(time, actionToInvoke) : Wait(time, actionToInvoke);
        if (key is null)
            StartUnregistered(delay);
        else
            StartCoroutine(key, delay);
    }

    private static IEnumerator Wait(float time, Action actionToInvoke)
    {
        yield return new WaitForSeconds(time);
        actionToInvoke();
    }

    private static IEnumerator WaitInRealtime(float time, Action actionToInvoke)
    {
        yield return new WaitForSecondsRealtime(time);
        actionToInvoke();
    }

    /// <summary>
    /// The owning class's name followed by the routine definition's name: for an iterator method
    /// the method's name, taken from the compiler's class name ("&lt;Sample&gt;d__5" gives "Sample").
    /// </summary>
    private static string GenerateKey(IEnumerator? routine)
    {
        if (routine is null)
            return string.Empty;
        var type = routine.GetType();
        return KindKeys.GetOrAdd(type, KindKey);
    }

    internal static string KindKey(Type type)
    {
        var owner = type.DeclaringType;
        if (owner is null)
            return string.Empty;
        return WithoutArity(owner.Name) + KindName(type.Name);
    }

    private static string KindName(string typeName)
    {
        // "<Name>d__5" for an iterator method, "<<Outer>g__Local|0_0>d" for a local function
        var end = typeName.LastIndexOf(">d", StringComparison.Ordinal);
        return typeName.Length > 0 && typeName[0] == '<' && end > 1 ? typeName[1..end] : WithoutArity(typeName);
    }

    private static string WithoutArity(string name)
    {
        var tick = name.IndexOf('`', StringComparison.Ordinal);
        return tick < 0 ? name : name[..tick];
    }

    internal void OnCoroutineFailed(TovCoroutine coroutine, Exception error)
    {
        Log.Error($"Coroutine FAILED and is STOPPED! Key: {coroutine.Key}\n{error}");
        if (Coroutines.TryGetValue(coroutine.Key, out var registered) && ReferenceEquals(registered, coroutine))
            StopCoroutine(coroutine.Key);
        else
            coroutine.Stop();
    }

    private void OnCoroutineFinished(TovCoroutine coroutine, bool isStopped)
    {
        coroutine.Finished -= _onFinished;
        if (isStopped)
            return;
        if (!Coroutines.TryGetValue(coroutine.Key, out var registered) || !ReferenceEquals(registered, coroutine))
        {
            Log.Error("Coroutine does NOT exist! Key: " + coroutine.Key);
            return;
        }
        Coroutines.Remove(coroutine.Key);
        CoroutineFinished?.Invoke(coroutine, false);
    }

    private void StartUnregistered(IEnumerator delay)
    {
        if (Worker is { } worker)
            worker.StartCoroutine(delay);
        else
            Refuse("(no key)");
    }

    // a routine that could never be resumed must not sit in the table as running
    private void Refuse(string key)
    {
        var text = "There is no engine to run the coroutine on; it is NOT started. Key: " + key;
        Log.Error(text);
        if (_sdk.Runtime is null)
            _sdk.Log.Error("[CoroutineController]: " + text);
    }

    /// <summary>Stops every registered routine and the worker's delays; the SDK is going away.</summary>
    public void StopAll()
    {
        foreach (var coroutine in Coroutines.Values.ToArray())
            coroutine.Stop();
        Coroutines.Clear();
        if (_worker is not null && _worker.Alive())
        {
            _worker.StopAllCoroutines();
            _worker.Runtime.Destroy(_worker.GameObject);
        }
        _worker = null;
    }
}
