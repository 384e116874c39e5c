using System.Numerics;

namespace Kovrane.Engine;

/// <summary>
/// A named object in a scene: a node of the parent/child tree that carries a
/// <see cref="Transform"/> and components. New root objects join the active scene.
/// </summary>
public sealed class GameObject
{
    private static int _nextInstanceId;

    private readonly List<GameObject> _children = new();
    // Each child's own active switch, beside the list: the draw walk passes over children switched
    // off (resting damage labels, by the hundred) without touching them.
    private readonly List<bool> _childActive = new();
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    public GameObject(string name = "GameObject", GameObject? parent = null, bool active = true)
    {
        InstanceId = Interlocked.Increment(ref _nextInstanceId);
        Name = name;
        Transform = new Transform(this);
        _activeSelf = active;
        if (parent is not null)
        {
            Parent = parent;
            Transform.FollowParent();
            Scene = parent.Scene;
            Layer = parent.Layer;
            parent.AddChild(this);
        }
        else
        {
            Scene = Runtime.Current.Scenes.ActiveScene;
            Scene.AddRoot(this);
        }
    }

    public int InstanceId { get; }
    public string Name { get; set; }
    public Transform Transform { get; }
    public GameObject? Parent { get; private set; }
    public IReadOnlyList<GameObject> Children => _children;
    public IReadOnlyList<Component> Components => _components;
    public Scene Scene { get; internal set; }
    public int Layer { get; set; }
    public string Tag { get; set; } = "";
    public bool IsDestroyed { get; internal set; }

    /// <summary>Its teardown has begun: a destroy hook below it that destroys it again changes nothing.</summary>
    internal bool TearingDown;

    /// <summary>Counts additions and removals of components, for caches of what an object carries.</summary>
    internal int ComponentVersion;
    /// <summary>The UI's cached view of this object's components (see <see cref="UI.UiNode"/>).</summary>
    internal UI.UiNode? UiNode;
    /// <summary>Set once a rect node is added: changes to this object's scale then count as UI changes.</summary>
    internal bool IsUiNode;

    /// <summary>
    /// True when this object or one above it is a UI node: only then can activating, moving or
    /// reordering it, or switching its components, change what the pointer hits. Changes to
    /// world objects leave the pointer pass's last walk standing. (A canvas's own hooks and
    /// canvas groups, which also act from above a canvas, count for themselves.)
    /// </summary>
    internal bool IsInUi
    {
        get
        {
            for (var o = this; o is not null; o = o.Parent)
                if (o.IsUiNode) return true;
            return false;
        }
    }

    /// <summary>Whether adding, removing or switching <paramref name="c"/> on this object can change a hit.</summary>
    internal bool UiCares(Component c) => c is UI.CanvasGroup || IsInUi;

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => !IsDestroyed && _activeSelf && (Parent is null || Parent.ActiveInHierarchy);

    /// <summary>True for a live object; false for null or a destroyed one.</summary>
    public static bool IsAlive(GameObject? obj) => obj is not null && !obj.IsDestroyed;

    public int SiblingIndex => Parent is { } p ? p._children.IndexOf(this) : Scene.RootIndex(this);

    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed) return;
        var wasActive = ActiveInHierarchy;
        _activeSelf = active;
        if (Parent is { } parent && parent._children.IndexOf(this) is var at and >= 0) parent._childActive[at] = active;
        if (IsInUi) UI.UiChanges.TouchSubtree(this);
        if (wasActive != ActiveInHierarchy) Runtime.Current.OnHierarchyActiveChanged(this, ActiveInHierarchy);
    }

    public void SetLayerRecursively(int layer)
    {
        Layer = layer;
        foreach (var c in _children) c.SetLayerRecursively(layer);
    }

    /// <summary>Moves this object under <paramref name="parent"/> (null: a root of its scene), last among siblings.</summary>
    public void SetParent(GameObject? parent, bool worldPositionStays = true)
    {
        if (parent == Parent || IsDestroyed) return;
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{parent!.Name}'.");

        var wasActive = ActiveInHierarchy;
        var wasInUi = IsInUi;
        var worldPos = Transform.Position;
        var worldRot = Transform.Rotation;
        var worldScale = Transform.LossyScale;

        if (Parent is not null) Parent.RemoveChild(this); else Scene.RemoveRoot(this);
        Parent = parent;
        if (wasInUi || IsInUi) UI.UiChanges.TouchLayers(); // a canvas may have become, or stopped being, a root
        if (parent is not null)
        {
            parent.AddChild(this);
            SetSceneRecursively(parent.Scene);
        }
        else Scene.AddRoot(this);
        Transform.OnParentChanged();

        if (worldPositionStays)
        {
            Transform.Position = worldPos;
            Transform.Rotation = worldRot;
            var ps = parent?.Transform.LossyScale ?? Vector3.One;
            Transform.LocalScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }
        if (wasActive != ActiveInHierarchy) Runtime.Current.OnHierarchyActiveChanged(this, ActiveInHierarchy);
    }

    private static float Div(float a, float b) => b == 0 ? a : a / b;

    internal void SetSceneRecursively(Scene scene)
    {
        Scene = scene;
        foreach (var c in _children) c.SetSceneRecursively(scene);
    }

    public void SetSiblingIndex(int index)
    {
        // Only a subtree that can take the pointer changes a hit by moving among its siblings.
        if (IsInUi) UI.UiChanges.TouchSubtree(this);
        if (Parent is not { } parent) { Scene.SetRootIndex(this, index); return; }
        parent.RemoveChild(this);
        var at = Math.Clamp(index, 0, parent._children.Count);
        parent._children.Insert(at, this);
        parent._childActive.Insert(at, _activeSelf);
    }

    private void AddChild(GameObject child)
    {
        _children.Add(child);
        _childActive.Add(child._activeSelf);
    }

    private void RemoveChild(GameObject child)
    {
        var at = _children.IndexOf(child);
        if (at < 0) return;
        _children.RemoveAt(at);
        _childActive.RemoveAt(at);
    }

    /// <summary>Whether the child at <paramref name="index"/> of <see cref="Children"/> is switched on itself, read without touching it.</summary>
    internal bool IsChildActiveSelf(int index) => _childActive[index];

    public T AddComponent<T>() where T : Component, new()
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add {typeof(T).Name} to destroyed object '{Name}'.");
        var c = new T { GameObject = this };
        _components.Add(c);
        ComponentVersion++;
        if (c is UI.RectNode) IsUiNode = true;
        if (UiCares(c)) UI.UiChanges.Touch();
        Runtime.Current.OnComponentAdded(c);
        return c;
    }

    /// <summary>First component that is a <typeparamref name="T"/> (derived types match).</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (!c.DestroyedFlag && c is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (!c.DestroyedFlag && c is T t) list.Add(t);
        return list;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        if (GetComponent<T>() is { } own) return own;
        foreach (var child in _children)
            if (child.GetComponentInChildren<T>(includeInactive) is { } found) return found;
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in _components)
            if (!c.DestroyedFlag && c is T t) list.Add(t);
        foreach (var child in _children) child.CollectInChildren(list, includeInactive);
    }

    public GameObject? FindChild(string name)
    {
        foreach (var c in _children) if (c.Name == name) return c;
        return null;
    }

    /// <summary>Pre-order walk of this object and every descendant.</summary>
    public IEnumerable<GameObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var child in _children.ToArray())
            foreach (var d in child.SelfAndDescendants()) yield return d;
    }

    internal void RemoveComponentEntry(Component c)
    {
        _components.Remove(c);
        ComponentVersion++;
        if (UiCares(c)) UI.UiChanges.Touch();
    }

    internal void DetachForDestroy()
    {
        if (IsInUi) UI.UiChanges.Touch();
        if (Parent is not null) Parent.RemoveChild(this); else Scene.RemoveRoot(this);
    }

    /// <summary>Destroys the object and its subtree at once: every component is disabled, then destroyed.</summary>
    public static void Destroy(GameObject? obj)
    {
        if (IsAlive(obj) && !obj!.TearingDown) Runtime.Current.DestroyObject(obj);
    }

    public static void Destroy(Component? component)
    {
        if (component is not null && !component.DestroyedFlag && !component.InDestroyHook) Runtime.Current.DestroyComponent(component);
    }

    /// <summary>Keeps a root object (or the root above it) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject obj)
    {
        var root = obj;
        while (root.Parent is not null) root = root.Parent;
        Runtime.Current.Scenes.MoveToPersistent(root);
    }

    public override string ToString() => Name;
}
