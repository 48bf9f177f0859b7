namespace Bounceline.Engine.Core;

/// <summary>A scene: a name and a builder that makes its objects in code.</summary>
public sealed record SceneDefinition(int BuildIndex, string Name, Action<Runtime> Build);

/// <summary>
/// The scenes by build index. A load takes effect at the end of the frame: every object not kept
/// alive is destroyed, the new scene is built whole, its objects wake, and they start before their
/// first frame.
/// </summary>
public sealed class SceneManager
{
    private readonly Runtime _runtime;
    private readonly SortedDictionary<int, SceneDefinition> _scenes = new();
    private int? _pendingLoad;

    internal SceneManager(Runtime runtime)
    {
        _runtime = runtime;
    }

    /// <summary>Build index of the loaded scene; -1 before the first load.</summary>
    public int ActiveSceneBuildIndex { get; private set; } = -1;

    public string ActiveSceneName => _scenes.TryGetValue(ActiveSceneBuildIndex, out var s) ? s.Name : string.Empty;

    public int SceneCount => _scenes.Count;

    internal int? BuildingIndex { get; private set; }

    public int? PendingLoad => _pendingLoad;

    /// <summary>Raised after a scene was built and its objects woke, with its build index.</summary>
    public event Action<int>? SceneLoaded;

    public void Register(int buildIndex, string name, Action<Runtime> build)
    {
        if (buildIndex < 0)
            throw new ArgumentOutOfRangeException(nameof(buildIndex));
        _scenes[buildIndex] = new SceneDefinition(buildIndex, name, build);
    }

    public void Register(SceneDefinition scene) => _scenes[scene.BuildIndex] = scene;

    public bool Exists(int buildIndex) => _scenes.ContainsKey(buildIndex);

    public SceneDefinition? Get(int buildIndex) => _scenes.GetValueOrDefault(buildIndex);

    /// <summary>Asks for the scene to load at the end of this frame; an unknown index is logged and ignored.</summary>
    public void LoadScene(int buildIndex)
    {
        if (!_scenes.ContainsKey(buildIndex))
        {
            _runtime.Log.Error($"Scene with build index {buildIndex} is not registered.");
            return;
        }
        _pendingLoad = buildIndex;
    }

    /// <summary>Loads a scene at once; hosts use it for the first scene, outside any frame.</summary>
    public void LoadSceneNow(int buildIndex)
    {
        _pendingLoad = null;
        if (!_scenes.TryGetValue(buildIndex, out var scene))
        {
            _runtime.Log.Error($"Scene with build index {buildIndex} is not registered.");
            return;
        }
        using var scope = _runtime.EnterMainThread();
        _runtime.UnloadSceneObjects();
        ActiveSceneBuildIndex = buildIndex;
        BuildingIndex = buildIndex;
        _runtime.BeginBatch();
        try
        {
            scene.Build(_runtime);
        }
        catch (Exception e)
        {
            _runtime.LogException(null, e);
        }
        finally
        {
            BuildingIndex = null;
            _runtime.EndBatch();
        }
        SceneLoaded?.Invoke(buildIndex);
    }

    internal void ProcessPendingLoad()
    {
        if (_pendingLoad is { } index)
            LoadSceneNow(index);
    }
}
