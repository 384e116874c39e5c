namespace Kovrane.Engine;

/// <summary>A loaded scene: a name and its ordered root objects.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = new();

    internal Scene(string name) => Name = name;

    public string Name { get; }
    public bool IsLoaded { get; internal set; } = true;
    public IReadOnlyList<GameObject> Roots => _roots;

    internal void AddRoot(GameObject obj) { obj.SetSceneRecursively(this); _roots.Add(obj); }
    internal void RemoveRoot(GameObject obj) => _roots.Remove(obj);
    internal int RootIndex(GameObject obj) => _roots.IndexOf(obj);

    internal void SetRootIndex(GameObject obj, int index)
    {
        if (!_roots.Remove(obj)) return;
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), obj);
    }

    public IEnumerable<GameObject> AllObjects() => _roots.ToArray().SelectMany(r => r.SelfAndDescendants());

    /// <summary>First component of the type anywhere in the scene, inactive objects included.</summary>
    public T? Find<T>() where T : class
    {
        foreach (var o in AllObjects())
            if (o.GetComponent<T>() is { } t) return t;
        return null;
    }

    public List<T> FindAll<T>() where T : class => AllObjects().SelectMany(o => o.GetComponents<T>()).ToList();

    public GameObject? FindObject(string name) => AllObjects().FirstOrDefault(o => o.Name == name);

    public override string ToString() => Name;
}

/// <summary>Something that finishes in a later frame; a routine can wait for it.</summary>
public class AsyncOperation
{
    public float Progress { get; protected internal set; }
    public bool IsDone { get; protected internal set; }
    public event Action<AsyncOperation>? Completed;

    protected internal void Complete()
    {
        Progress = 1f;
        IsDone = true;
        Completed?.Invoke(this);
    }
}

/// <summary>
/// A scene load in the background. Progress stops at 0.9 until
/// <see cref="AllowSceneActivation"/> is true; the switch then happens at the next frame.
/// </summary>
public sealed class SceneLoadOperation : AsyncOperation
{
    internal SceneLoadOperation(string sceneName) => SceneName = sceneName;
    public string SceneName { get; }
    public bool AllowSceneActivation { get; set; } = true;
}
