/*
 * Each overridden callback adds a name:what@frame entry to Journal, so recorders sharing one list
 * show their callbacks in order. Awake and Update then run an optional action, after their own
 * entry is written.
 */
using Bounceline.Engine.Core;

namespace Bounceline.Engine.Tests.Core;

/// <summary>Records its callbacks, with the frame each came in, into a shared journal.</summary>
internal sealed class Recorder : Component
{
    /// <summary>
    /// Starts as a private list, so a wake that comes before the shared one is assigned can still
    /// write.
    /// </summary>
    public List<string> Journal = new();
    public Action<Recorder>? OnAwakeAction;
    /// <summary>
    /// Stays -1 until the component wakes.
    /// </summary>
    public int AwakeFrame = -1;
    public Action<Recorder>? OnUpdateAction;

    private void Note(string what) => Journal.Add($"{Name}:{what}@{Time.FrameCount}");

    protected override void Awake()
    {
        AwakeFrame = Time.FrameCount;
        Note("awake");
        OnAwakeAction?.Invoke(this);
    }

    protected override void OnEnable() => Note("enable");

    protected override void Start() => Note("start");

    protected override void Update()
    {
        Note("update");
        OnUpdateAction?.Invoke(this);
    }

    protected override void OnDisable() => Note("disable");

    protected override void OnDestroy() => Note("destroy");

    protected override void OnApplicationPause(bool paused) => Note(paused ? "pause" : "resume");

    protected override void OnApplicationQuit() => Note("quit");
}
