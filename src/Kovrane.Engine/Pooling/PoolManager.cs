using System.Numerics;

namespace Kovrane.Engine;

/// <summary>
/// Components of pooled objects that want to know when their object is handed out or
/// taken back. Hooks run on every component of the object's subtree that implements it.
/// </summary>
public interface IPoolable
{
    /// <summary>Runs after the object is placed and active, just before <see cref="PoolManager.Get"/> returns it.</summary>
    void OnTakenFromPool();

    /// <summary>Runs right after the object was deactivated by <see cref="PoolManager.Return"/>.</summary>
    void OnReturnedToPool();
}

/// <summary>
/// Reuses objects built from a <see cref="Template"/>. The first <see cref="Get"/> of a
/// template instantiates it (its create hooks run inside); later ones reactivate a
/// returned instance. Either way the hand-out hooks run, then the object is returned.
/// <see cref="Return"/> deactivates at once, then runs the take-back hooks. Instances
/// destroyed by anyone (usually with their scene) are forgotten, never handed out again.
/// The free lists have room for every instance made, so a take-back never allocates.
/// </summary>
public sealed class PoolManager
{
    private readonly Runtime _runtime;
    private readonly Dictionary<Template, Kind> _kinds = new();
    private readonly Dictionary<GameObject, Template> _members = new();
    private readonly HashSet<GameObject> _freeSet = new();
    private int _freeSetRoom;
    private readonly Stack<List<IPoolable>> _hookLists = new();

    internal PoolManager(Runtime runtime)
    {
        _runtime = runtime;
        runtime.ObjectDestroyed += Forget;
    }

    public GameObject Get(Template template, Vector3 position, float rotation = 0f, GameObject? parent = null)
    {
        GameObject obj;
        if (TakeFree(template) is { } reused)
        {
            obj = reused;
            if (obj.Parent != parent) obj.SetParent(parent, worldPositionStays: false);
            obj.Transform.Position = position;
            obj.Transform.Rotation = rotation;
            obj.SetActive(true);
        }
        else
        {
            obj = _runtime.Instantiate(template, parent, position, rotation);
            _members[obj] = template;
            MakeRoom(KindOf(template));
        }
        RunHooks(obj, taken: true);
        return obj;
    }

    /// <summary>Gets an object and its component <typeparamref name="T"/> (which the template must add).</summary>
    public T Get<T>(Template template, Vector3 position, float rotation = 0f, GameObject? parent = null) where T : class =>
        Get(template, position, rotation, parent).GetComponent<T>()
        ?? throw new InvalidOperationException($"Template '{template}' has no {typeof(T).Name}.");

    /// <summary>Takes an object back. False (with a warning) for objects this pool did not make, destroyed or already returned.</summary>
    public bool Return(GameObject? obj)
    {
        if (!GameObject.IsAlive(obj))
        {
            Log.Warning("Pool", "Return of a destroyed object ignored.");
            return false;
        }
        if (!_members.TryGetValue(obj!, out var template))
        {
            Log.Warning("Pool", $"'{obj!.Name}' did not come from a pool; not taken back.");
            return false;
        }
        if (!_freeSet.Add(obj!))
        {
            Log.Warning("Pool", $"'{obj!.Name}' was returned twice.");
            return false;
        }
        obj!.SetActive(false);
        _kinds[template].Free.Add(obj);
        RunHooks(obj, taken: false);
        return true;
    }

    /// <summary>Instances of <paramref name="template"/> waiting in the pool.</summary>
    public int CountFree(Template template) => _kinds.TryGetValue(template, out var kind) ? kind.Free.Count : 0;

    /// <summary>Live instances of <paramref name="template"/>, handed out or waiting.</summary>
    public int CountAll(Template template)
    {
        var n = 0;
        foreach (var (obj, t) in _members) if (t == template && !obj.IsDestroyed) n++;
        return n;
    }

    public bool IsPooled(GameObject obj) => _members.ContainsKey(obj);

    private GameObject? TakeFree(Template template)
    {
        if (!_kinds.TryGetValue(template, out var kind)) return null;
        var list = kind.Free;
        while (list.Count > 0)
        {
            var obj = list[^1];
            list.RemoveAt(list.Count - 1);
            _freeSet.Remove(obj);
            if (!obj.IsDestroyed) return obj;
        }
        return null;
    }

    private sealed class Kind
    {
        public readonly List<GameObject> Free = new();
        /// <summary>Live instances, handed out or waiting.</summary>
        public int Members;
    }

    private Kind KindOf(Template template)
    {
        if (!_kinds.TryGetValue(template, out var kind)) _kinds[template] = kind = new Kind();
        return kind;
    }

    // A new instance is the one moment the free lists can need more room: grown here, they never
    // grow when a burst returns more objects at once than ever before (a crowd dying mid-fight).
    private void MakeRoom(Kind kind)
    {
        kind.Members++;
        if (kind.Free.Capacity < kind.Members) kind.Free.Capacity = Math.Max(kind.Members, kind.Free.Capacity * 2);
        if (_freeSetRoom < _members.Count) _freeSetRoom = _freeSet.EnsureCapacity(Math.Max(_members.Count, _freeSetRoom * 2));
    }

    private void RunHooks(GameObject obj, bool taken)
    {
        // Collected first: a hook may return or destroy its own object, or take another
        // object from the pool (hence a stack of reusable lists, not one).
        var hooks = _hookLists.Count > 0 ? _hookLists.Pop() : new List<IPoolable>();
        CollectHooks(obj, hooks);
        try
        {
            foreach (var p in hooks)
            {
                try
                {
                    if (taken) p.OnTakenFromPool();
                    else p.OnReturnedToPool();
                }
                catch (Exception e) { Log.Error("Pool", $"{p} threw in its pool hook: {e}"); }
            }
        }
        finally
        {
            hooks.Clear();
            _hookLists.Push(hooks);
        }
    }

    private static void CollectHooks(GameObject obj, List<IPoolable> into)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is IPoolable p && !components[i].IsDestroyed) into.Add(p);
        var children = obj.Children;
        for (var i = 0; i < children.Count; i++) CollectHooks(children[i], into);
    }

    private void Forget(IReadOnlyList<GameObject> destroyed)
    {
        foreach (var obj in destroyed)
        {
            if (!_members.Remove(obj, out var template)) continue;
            var kind = _kinds[template];
            kind.Members--;
            if (_freeSet.Remove(obj)) kind.Free.Remove(obj);
        }
    }
}

/// <summary>Static access to the current runtime's pools.</summary>
public static class Pool
{
    public static GameObject Get(Template template, Vector3 position, float rotation = 0f, GameObject? parent = null) =>
        Runtime.Current.Pools.Get(template, position, rotation, parent);

    public static T Get<T>(Template template, Vector3 position, float rotation = 0f, GameObject? parent = null) where T : class =>
        Runtime.Current.Pools.Get<T>(template, position, rotation, parent);

    public static bool Return(GameObject? obj) => Runtime.Current.Pools.Return(obj);
}
