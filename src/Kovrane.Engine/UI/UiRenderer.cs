using Kovrane.Engine.Rendering;

namespace Kovrane.Engine.UI;

/// <summary>
/// Walks canvases in drawing order. Each canvas layer (a root canvas, or a nested canvas
/// with its own sorting) is drawn after the world, lower sort orders first and equal ones in
/// creation order; inside a layer, parents draw before their children and siblings in order.
/// A <see cref="RectMask"/> clips everything under it, for drawing and for the pointer.
/// The layer order is sorted again only when a canvas joins, leaves, changes its sorting or
/// moves in the hierarchy.
/// </summary>
public static class UiRenderer
{
    private static readonly List<Canvas> DrawLayers = new();
    private static readonly List<RectF> Clips = new();
    private static UiDrawContext? _context;
    private static readonly Comparison<Canvas> ByOrder = static (a, b) =>
    {
        var c = a.SortOrder.CompareTo(b.SortOrder);
        return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
    };

    /// <summary>The canvas layers of a runtime, bottom first. The list is kept: copy it to hold it across changes.</summary>
    internal static List<Canvas> SortedLayers(Runtime runtime)
    {
        var registry = RenderRegistry.For(runtime);
        var layers = registry.SortedLayers;
        if (registry.SortedLayersVersion == UiChanges.LayerVersion) return layers;
        layers.Clear();
        foreach (var c in registry.Canvases)
            if (c.IsActiveAndEnabled && c.IsLayer) layers.Add(c);
        layers.Sort(ByOrder);
        registry.SortedLayersVersion = UiChanges.LayerVersion;
        registry.LayerSorts++;
        return layers;
    }

    public static void Draw(Runtime runtime, IGraphicsDevice device)
    {
        // One context and one copy of the layer list, reused: a drawn frame allocates nothing.
        var ctx = _context ??= new UiDrawContext(device, 0, 0);
        ctx.Device = device;
        ctx.ScreenWidth = runtime.Screen.Width;
        ctx.ScreenHeight = runtime.Screen.Height;
        DrawLayers.Clear();
        DrawLayers.AddRange(SortedLayers(runtime)); // a copy: a graphic may change the canvases while drawing
        Clips.Clear();
        foreach (var canvas in DrawLayers)
        {
            var obj = canvas.GameObject;
            var layout = canvas.Rect.ComputeLayout();
            var alpha = CanvasGroup.AlphaOf(obj);
            Visit(ctx, obj, obj, layout, alpha);
        }
    }

    // Children switched off are passed over in the loops that call this, on their parent's flags
    // without touching them: damage labels at rest sit under one node, by the hundred.
    private static void Visit(UiDrawContext ctx, GameObject layer, GameObject obj, UiLayout layout, float alpha)
    {
        var node = UiNode.Of(obj);
        if (obj != layer)
        {
            if (node.Canvas is { } nested && (!nested.Enabled || nested.OverrideSorting)) return;
            // A leaf with nothing to draw needs no layout.
            if (node.Graphics.Count == 0 && node.Mask is null && obj.Children.Count == 0) return;
            if (node.Rect is { } rect) layout = rect.LayoutIn(layout);
            if (node.Group is { IsActiveAndEnabled: true } g)
                alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
        }
        var graphics = node.Graphics;
        for (var i = 0; i < graphics.Count; i++)
        {
            var graphic = graphics[i];
            if (!graphic.IsActiveAndEnabled) continue;
            try { graphic.Draw(ctx, layout, alpha); }
            catch (Exception e) { Log.Error("UI", $"{graphic} failed to draw: {e.Message}"); }
        }
        var clipped = node.Mask is { IsActiveAndEnabled: true };
        if (clipped)
        {
            var clip = ctx.ToDevice(layout.ScreenRect);
            if (Clips.Count > 0) clip = Intersect(Clips[^1], clip);
            Clips.Add(clip);
            ctx.Device.BeginScissor(clip);
        }
        var children = obj.Children;
        for (var i = 0; i < children.Count; i++)
            if (obj.IsChildActiveSelf(i)) Visit(ctx, layer, children[i], layout, alpha);
        if (clipped)
        {
            ctx.Device.EndScissor();
            Clips.RemoveAt(Clips.Count - 1);
            if (Clips.Count > 0) ctx.Device.BeginScissor(Clips[^1]);
        }
    }

    private static RectF Intersect(RectF a, RectF b)
    {
        var x0 = MathF.Max(a.X, b.X);
        var y0 = MathF.Max(a.Y, b.Y);
        var x1 = MathF.Min(a.Right, b.Right);
        var y1 = MathF.Min(a.Bottom, b.Bottom);
        return new RectF(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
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
        var node = UiNode.Of(obj);
        if (obj != layer)
        {
            if (node.Canvas is { } nested && (!nested.Enabled || nested.OverrideSorting)) return null;
            if (node.Group is { IsActiveAndEnabled: true, BlocksRaycasts: false }) return null;
            if (node.Rect is { } rect) layout = rect.LayoutIn(layout);
        }
        var inside = node.Mask is not { IsActiveAndEnabled: true } || (!layout.IsCollapsed && layout.ScreenRect.Contains(screen));
        if (inside)
        {
            var children = obj.Children;
            for (var i = children.Count - 1; i >= 0; i--)
            {
                var child = children[i];
                if (child.ActiveSelf && VisitReverse(layer, child, layout, screen) is { } hit) return hit;
            }
        }
        var graphics = node.Graphics;
        for (var i = graphics.Count - 1; i >= 0; i--)
            if (graphics[i] is { IsActiveAndEnabled: true, RaycastTarget: true } g && g.HitTest(screen, layout)) return g;
        return null;
    }
}
