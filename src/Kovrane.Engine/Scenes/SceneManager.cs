namespace Kovrane.Engine;

/// <summary>
/// Scenes by name, each built in code by a registered builder.
/// Loading a scene (single mode): the open scene is torn down first (every component is
/// disabled, then every component is destroyed), then the new scene is built and its
/// components are created; objects moved to the persistent scene stay untouched. The
/// teardown before the build means a new scene's create hooks never see the old scene's
/// objects, and static "current instance" fields are set by the newcomer last.
/// </summary>
public sealed class SceneManager
{
    /// <summary>Speed of the simulated background load, in progress per frame.</summary>
    public const float AsyncProgressPerFrame = 0.3f;

    private readonly Runtime _runtime;
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    private readonly List<SceneLoadOperation> _asyncLoads = new();
    private bool _loading;
    private string? _queuedLoad;

    internal SceneManager(Runtime runtime)
    {
        _runtime = runtime;
        ActiveScene = new Scene("Untitled");
        PersistentScene = new Scene("DontDestroyOnLoad");
    }

    public Scene ActiveScene { get; private set; }
    /// <summary>Holds the objects that survive scene loads.</summary>
    public Scene PersistentScene { get; }

    /// <summary>Raised with (old scene, new scene) after a load has built the new scene.</summary>
    public event Action<Scene, Scene>? ActiveSceneChanged;
    public event Action<Scene>? SceneLoaded;

    public void Register(string name, Action<Scene> build) => _builders[name] = build;
    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    /// <summary>Loads a scene now. A load asked for while a scene is being built runs right after that build.</summary>
    public bool LoadScene(string name)
    {
        if (!_builders.TryGetValue(name, out var build))
        {
            Log.Error("Scenes", $"No scene named \"{name}\" is registered.");
            return false;
        }
        if (_loading) { _queuedLoad = name; return true; }

        _loading = true;
        try
        {
            var old = ActiveScene;
            _runtime.TearDown(old.Roots.ToList());
            old.IsLoaded = false;

            var scene = new Scene(name);
            ActiveScene = scene;
            _runtime.Clock.ResetSceneTime();
            _runtime.BeginBuild();
            try { build(scene); }
            catch (Exception e) { Log.Error("Scenes", $"Building scene \"{name}\" failed: {e}"); }
            finally { _runtime.EndBuild(); }
            ActiveSceneChanged?.Invoke(old, scene);
            SceneLoaded?.Invoke(scene);
        }
        finally { _loading = false; }

        if (_queuedLoad is { } next) { _queuedLoad = null; LoadScene(next); }
        return true;
    }

    /// <summary>Reloading the open scene rebuilds it from scratch.</summary>
    public bool ReloadActiveScene() => LoadScene(ActiveScene.Name);

    public SceneLoadOperation? LoadSceneAsync(string name)
    {
        if (!_builders.ContainsKey(name))
        {
            Log.Error("Scenes", $"No scene named \"{name}\" is registered.");
            return null;
        }
        var op = new SceneLoadOperation(name);
        _asyncLoads.Add(op);
        return op;
    }

    /// <summary>Frame step for background loads.</summary>
    internal void Update()
    {
        if (_asyncLoads.Count == 0) return;
        for (var i = 0; i < _asyncLoads.Count; i++)
        {
            var op = _asyncLoads[i];
            if (op.Progress < 0.9f)
            {
                op.Progress = MathF.Min(0.9f, op.Progress + AsyncProgressPerFrame);
                continue;
            }
            if (!op.AllowSceneActivation) continue;
            _asyncLoads.RemoveAt(i);
            LoadScene(op.SceneName);
            op.Complete();
            return; // one scene switch per frame
        }
    }

    internal void MoveToPersistent(GameObject root)
    {
        if (root.Scene == PersistentScene) return;
        root.Scene.RemoveRoot(root);
        PersistentScene.AddRoot(root);
    }

    internal void TearDownAll()
    {
        _runtime.TearDown(ActiveScene.Roots.Concat(PersistentScene.Roots).ToList());
        _asyncLoads.Clear();
    }
}
