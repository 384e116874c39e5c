namespace Kovrane.Engine.UI;

/// <summary>
/// Counts the changes that can alter what the pointer hits or which handler takes it:
/// objects activated, moved in the hierarchy, given or stripped of components, components
/// switched on or off, and the layout values of UI nodes. The pointer pass compares these
/// counts with the ones it saw last frame, so a still pointer over an unchanged UI costs
/// nothing. Setters touch only when the value really changes, so UI that is laid out again
/// to the same place every frame does not count.
/// </summary>
internal static class UiChanges
{
    /// <summary>Anything that can change a hit result or a handler lookup.</summary>
    internal static int Version;

    /// <summary>Anything that can change which canvases are layers or their order.</summary>
    internal static int LayerVersion;

    /// <summary>
    /// Anything that can change which subtrees hold a pointer target: objects moved or destroyed
    /// in the UI, components added or removed, a graphic's pointer switch (every
    /// <see cref="Touch"/>; an object made empty holds none until given one). Until it
    /// changes, each node keeps its answer, so a label moved every frame asks once.
    /// </summary>
    internal static int TreeVersion;

    internal static void Touch()
    {
        Version++;
        TreeVersion++;
    }

    /// <summary>
    /// A layout value or the activity of <paramref name="obj"/> changed: that moves or hides
    /// only its own subtree, so it can change a hit only when something below can take the
    /// pointer. Damage numbers and bars float every frame without costing the pointer a walk.
    /// </summary>
    internal static void TouchSubtree(GameObject obj)
    {
        if (CanTakePointer(obj)) Version++;
    }

    // Whether any graphic in the subtree is a pointer target, switched on or not (switching
    // one on counts for itself).
    private static bool CanTakePointer(GameObject obj)
    {
        var node = UiNode.Of(obj);
        if (node.PointerVersion == TreeVersion) return node.TakesPointer;
        var takes = false;
        var graphics = node.Graphics;
        for (var i = 0; i < graphics.Count && !takes; i++)
            takes = graphics[i].RaycastTarget;
        var children = obj.Children;
        for (var i = 0; i < children.Count && !takes; i++)
            takes = CanTakePointer(children[i]);
        node.TakesPointer = takes;
        node.PointerVersion = TreeVersion;
        return takes;
    }

    internal static void TouchLayers()
    {
        Touch();
        LayerVersion++;
    }
}

/// <summary>
/// What the UI passes need from one object, taken from its components once and kept until
/// a component is added or removed: the canvas, canvas group, rect node and mask on it, its
/// graphics in order, and its pointer handlers in order.
/// </summary>
internal sealed class UiNode
{
    private int _version = -1;

    // Whether the subtree holds a pointer target, as of UiChanges.TreeVersion = PointerVersion.
    internal int PointerVersion = -1;
    internal bool TakesPointer;

    public Canvas? Canvas;
    public CanvasGroup? Group;
    public RectNode? Rect;
    public RectMask? Mask;
    public readonly List<Graphic> Graphics = new();
    public readonly List<Component> Handlers = new();

    public static UiNode Of(GameObject obj)
    {
        var node = obj.UiNode ??= new UiNode();
        if (node._version != obj.ComponentVersion) node.Refresh(obj);
        return node;
    }

    /// <summary>The object's rect node, as <see cref="GameObject.GetComponent{T}"/> finds it, from the cache.</summary>
    public static RectNode? RectOf(GameObject obj)
    {
        var rect = Of(obj).Rect;
        // An object destroyed whole keeps its entries (and this cache) until it goes: ask afresh.
        return rect is { IsDestroyed: true } ? obj.GetComponent<RectNode>() : rect;
    }

    /// <summary>The object's canvas, as <see cref="GameObject.GetComponent{T}"/> finds it, from the cache.</summary>
    public static Canvas? CanvasOf(GameObject obj)
    {
        var canvas = Of(obj).Canvas;
        return canvas is { IsDestroyed: true } ? obj.GetComponent<Canvas>() : canvas;
    }

    private void Refresh(GameObject obj)
    {
        _version = obj.ComponentVersion;
        Canvas = null; Group = null; Rect = null; Mask = null;
        Graphics.Clear();
        Handlers.Clear();
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            switch (c)
            {
                case Canvas canvas: Canvas ??= canvas; break;
                case CanvasGroup group: Group ??= group; break;
                case RectNode rect: Rect ??= rect; break;
                case RectMask mask: Mask ??= mask; break;
                case Graphic g: Graphics.Add(g); break;
            }
            if (c is IPointerDownHandler or IPointerUpHandler or IPointerClickHandler or IPointerEnterHandler
                or IPointerExitHandler or IBeginDragHandler or IDragHandler or IEndDragHandler or IScrollHandler)
                Handlers.Add(c);
        }
    }
}
