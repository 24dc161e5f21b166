using Pilgrimage.Platform.Engine;

namespace Pilgrimage.Platform.Scenes;

/// <summary>
/// Loads scenes by name, spread over frames: the new scene's objects are built a few at a time, then (once activation
/// is allowed) every object not kept across loads is removed and the new ones take their place.
/// </summary>
public sealed class SceneManager
{
    private const int RootsPerFrame = 8;
    private readonly World _world;
    private SceneLoadOperation? _loading;

    internal SceneManager(World world) => _world = world;

    public string ActiveSceneName { get; private set; } = string.Empty;

    /// <summary>Raised after a scene has become the active one.</summary>
    public event Action<string>? SceneLoaded;

    public IReadOnlyList<string> SceneList => _world.Catalogue.SceneList;

    /// <summary>Starts loading a scene. An unknown name gives an operation that is done at once with an error.</summary>
    public SceneLoadOperation LoadSceneAsync(string name)
    {
        var scene = _world.Catalogue.GetScene(name);
        if (scene is null)
        {
            var failed = SceneLoadOperation.Failed(name, $"Unknown scene '{name}'.");
            _world.Log.Error(failed.Error!);
            return failed;
        }
        if (_loading is not null && !_loading.IsDone)
        {
            _world.Log.Warning($"Scene '{_loading.SceneName}' was still loading when '{name}' was asked for; that load is dropped.");
            _loading.Abandon();
        }
        _loading = new SceneLoadOperation(scene);
        return _loading;
    }

    /// <summary>Loads a scene at once (tests, start-up).</summary>
    public void LoadScene(string name)
    {
        var scene = _world.Catalogue.GetScene(name) ?? throw new SceneDataException($"Unknown scene '{name}'.");
        var roots = SceneBuilder.BuildSceneDetached(_world, scene);
        Activate(scene.Name, roots);
    }

    internal void Tick()
    {
        var op = _loading;
        if (op is null || op.IsDone) return;
        try
        {
            if (op.Roots is null)
            {
                // Build everything (all references checked), then hand it over a few roots per frame.
                op.Roots = SceneBuilder.BuildSceneDetached(_world, op.Scene);
                op.Delivered = 0;
            }
            op.Delivered = Math.Min(op.Roots.Count, op.Delivered + RootsPerFrame);
            op.Progress = op.Roots.Count == 0 ? 0.9f : 0.9f * op.Delivered / op.Roots.Count;
            if (op.Delivered < op.Roots.Count || !op.AllowSceneActivation) return;
            Activate(op.Scene.Name, op.Roots);
            op.Finish();
            _loading = null;
        }
        catch (SceneDataException e)
        {
            _world.Log.Error($"Scene '{op.SceneName}' could not be loaded: {e.Message}");
            op.Fail(e.Message);
            _loading = null;
        }
    }

    private void Activate(string name, List<GameObject> roots)
    {
        _world.ClearScene();
        foreach (var r in roots) _world.Attach(r, null);
        ActiveSceneName = name;
        _world.Log.Info($"Scene '{name}' loaded.");
        SceneLoaded?.Invoke(name);
    }
}

/// <summary>A scene load under way: progress 0-1 (0.9 when it waits for activation), done, and an error when it failed.</summary>
public sealed class SceneLoadOperation : IAsyncOperation
{
    internal SceneLoadOperation(SceneFile scene)
    {
        Scene = scene;
        SceneName = scene.Name;
    }

    private SceneLoadOperation(string name) => SceneName = name;

    internal SceneFile Scene { get; } = null!;
    internal List<GameObject>? Roots { get; set; }
    internal int Delivered { get; set; }

    public string SceneName { get; }
    public float Progress { get; internal set; }
    public bool IsDone { get; private set; }
    public string? Error { get; private set; }
    public bool AllowSceneActivation { get; set; } = true;

    public event Action<SceneLoadOperation>? Completed;

    internal static SceneLoadOperation Failed(string name, string error)
    {
        var op = new SceneLoadOperation(name);
        op.Fail(error);
        return op;
    }

    internal void Finish()
    {
        Progress = 1;
        IsDone = true;
        Completed?.Invoke(this);
    }

    internal void Fail(string error)
    {
        Error = error;
        IsDone = true;
        Completed?.Invoke(this);
    }

    internal void Abandon() => Fail("Another scene load replaced this one.");
}
