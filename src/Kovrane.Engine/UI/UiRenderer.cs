using Kovrane.Engine.Rendering;

namespace Kovrane.Engine.UI;

/// <summary>
/// Walks canvases in drawing order. Each canvas layer (a root canvas, or a nested canvas
/// with its own sorting) is drawn after the world, lower sort orders first and equal ones in
/// creation order; inside a layer, parents draw before their children and siblings in order.
/// </summary>
public static class UiRenderer
{
    private static readonly List<Canvas> Layers = new();
    private static readonly List<Canvas> DrawLayers = new();
    private static UiDrawContext? _context;
    private static readonly Comparison<Canvas> ByOrder = static (a, b) =>
    {
        var c = a.SortOrder.CompareTo(b.SortOrder);
        return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
    };

    /// <summary>The canvas layers of a runtime, bottom first. The list is reused: copy it to keep it.</summary>
    internal static List<Canvas> SortedLayers(Runtime runtime)
    {
        Layers.Clear();
        foreach (var c in RenderRegistry.For(runtime).Canvases)
            if (c.IsActiveAndEnabled && c.IsLayer) Layers.Add(c);
        Layers.Sort(ByOrder);
        return Layers;
    }

    public static void Draw(Runtime runtime, IGraphicsDevice device)
    {
        // One context and one copy of the layer list, reused: a drawn frame allocates nothing.
        var ctx = _context ??= new UiDrawContext(device, 0, 0);
        ctx.Device = device;
        ctx.ScreenWidth = runtime.Screen.Width;
        ctx.ScreenHeight = runtime.Screen.Height;
        DrawLayers.Clear();
        DrawLayers.AddRange(SortedLayers(runtime)); // a copy: a raycast while drawing reuses the other list
        foreach (var canvas in DrawLayers)
        {
            var obj = canvas.GameObject;
            var layout = canvas.Rect.ComputeLayout();
            var alpha = CanvasGroup.AlphaOf(obj);
            Visit(ctx, obj, obj, layout, alpha);
        }
    }

    private static void Visit(UiDrawContext ctx, GameObject layer, GameObject obj, UiLayout layout, float alpha)
    {
        if (obj != layer)
        {
            if (!obj.ActiveSelf) return;
            if (obj.GetComponent<Canvas>() is { } nested && (!nested.Enabled || nested.OverrideSorting)) return;
            if (obj.GetComponent<RectNode>() is { } rect) layout = rect.LayoutIn(layout);
            if (obj.GetComponent<CanvasGroup>() is { IsActiveAndEnabled: true } g)
                alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
        }
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic { IsActiveAndEnabled: true } graphic) continue;
            try { graphic.Draw(ctx, layout, alpha); }
            catch (Exception e) { Log.Error("UI", $"{graphic} failed to draw: {e.Message}"); }
        }
        var children = obj.Children;
        for (var i = 0; i < children.Count; i++) Visit(ctx, layer, children[i], layout, alpha);
    }

    /// <summary>The top-most pointer target at a screen point (pixels, y up), or null.</summary>
    public static Graphic? Raycast(Runtime runtime, System.Numerics.Vector2 screen)
    {
        var layers = SortedLayers(runtime);
        for (var i = layers.Count - 1; i >= 0; i--)
        {
            var canvas = layers[i];
            var obj = canvas.GameObject;
            if (!CanvasGroup.AllowsRaycasts(obj)) continue;
            var hit = VisitReverse(obj, obj, canvas.Rect.ComputeLayout(), screen);
            if (hit is not null) return hit;
        }
        return null;
    }

    private static Graphic? VisitReverse(GameObject layer, GameObject obj, UiLayout layout, System.Numerics.Vector2 screen)
    {
        if (obj != layer)
        {
            if (!obj.ActiveSelf) return null;
            if (obj.GetComponent<Canvas>() is { } nested && (!nested.Enabled || nested.OverrideSorting)) return null;
            if (obj.GetComponent<CanvasGroup>() is { IsActiveAndEnabled: true, BlocksRaycasts: false }) return null;
            if (obj.GetComponent<RectNode>() is { } rect) layout = rect.LayoutIn(layout);
        }
        var children = obj.Children;
        for (var i = children.Count - 1; i >= 0; i--)
            if (VisitReverse(layer, children[i], layout, screen) is { } hit) return hit;
        var comps = obj.Components;
        for (var i = comps.Count - 1; i >= 0; i--)
            if (comps[i] is Graphic { IsActiveAndEnabled: true, RaycastTarget: true } g && g.HitTest(screen, layout)) return g;
        return null;
    }
}
