using System.Numerics;
using Kovrane.Engine.Rendering;

namespace Kovrane.Engine.UI;

/// <summary>
/// Where a rect node sits on screen: its pivot in screen pixels (y up), the screen pixels per
/// local unit on each axis (canvas scale times every local scale above, sign included), and
/// its size in local units.
/// </summary>
public readonly record struct UiLayout(Vector2 PivotScreen, Vector2 Scale, Vector2 Size, Vector2 Pivot)
{
    /// <summary>The node's local rectangle's minimum corner, relative to its pivot.</summary>
    public Vector2 LocalMin => -Pivot * Size;

    /// <summary>Screen rectangle in pixels, y up, X/Y the bottom-left corner; never negative in size.</summary>
    public RectF ScreenRect
    {
        get
        {
            var a = PivotScreen + Scale * LocalMin;
            var b = PivotScreen + Scale * (LocalMin + Size);
            return new RectF(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
        }
    }

    public bool IsCollapsed => Scale.X == 0 || Scale.Y == 0;

    /// <summary>Screen point (y up) to this node's local coordinates, relative to its pivot.</summary>
    public Vector2 ScreenToLocal(Vector2 screen) =>
        IsCollapsed ? Vector2.Zero : (screen - PivotScreen) / Scale;

    public Vector2 LocalToScreen(Vector2 local) => PivotScreen + Scale * local;

    /// <summary>Screen rectangle converted to the device's y-down pixels.</summary>
    public RectF DeviceRect(int screenHeight)
    {
        var r = ScreenRect;
        return new RectF(r.X, screenHeight - r.Y - r.Height, r.Width, r.Height);
    }
}

/// <summary>
/// A node of the UI's rectangle layout. Anchors are fractions of the parent rectangle;
/// the anchored position moves the pivot away from the anchors' reference point; the size
/// is the anchors' span plus <see cref="SizeDelta"/>; <see cref="Transform.LocalScale"/>
/// scales the node and everything under it about the pivot. Units are canvas units with
/// y up; rotation is not part of the UI layout.
/// </summary>
public sealed class RectNode : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100, 100);

    public Vector2 AnchorMin { get => _anchorMin; set => Set(ref _anchorMin, value); }
    public Vector2 AnchorMax { get => _anchorMax; set => Set(ref _anchorMax, value); }
    public Vector2 Pivot { get => _pivot; set => Set(ref _pivot, value); }
    public Vector2 AnchoredPosition { get => _anchoredPosition; set => Set(ref _anchoredPosition, value); }
    public Vector2 SizeDelta { get => _sizeDelta; set => Set(ref _sizeDelta, value); }

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (field == value) return;
        field = value;
        UiChanges.TouchSubtree(GameObject);
    }

    /// <summary>Both anchors at once.</summary>
    public void SetAnchors(Vector2 min, Vector2 max) { AnchorMin = min; AnchorMax = max; }

    /// <summary>Anchors at the parent's corners with no margin: the node fills its parent.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }

    /// <summary>The node's size in its own units.</summary>
    public Vector2 Size => ComputeLayout().Size;

    /// <summary>Sets <see cref="SizeDelta"/> so the node's size becomes <paramref name="size"/>.</summary>
    public void SetSize(Vector2 size)
    {
        var parent = ParentLayout();
        SizeDelta = size - (AnchorMax - AnchorMin) * parent.Size;
    }

    /// <summary>Computes the node's layout from the canvas down (call it when you need a fresh value).</summary>
    public UiLayout ComputeLayout()
    {
        // Cached lookups: labels placed over units ask for this up their chain every frame.
        if (UiNode.CanvasOf(GameObject) is { IsRoot: true } canvas) return canvas.RootLayout();
        return LayoutIn(ParentLayout());
    }

    internal UiLayout LayoutIn(in UiLayout parent)
    {
        var pmin = parent.LocalMin;
        var aMin = pmin + AnchorMin * parent.Size;
        var aMax = pmin + AnchorMax * parent.Size;
        var size = (AnchorMax - AnchorMin) * parent.Size + SizeDelta;
        var pivotPos = aMin + (aMax - aMin) * Pivot + AnchoredPosition;
        var s = Transform.LocalScale;
        return new UiLayout(parent.LocalToScreen(pivotPos), parent.Scale * new Vector2(s.X, s.Y), size, Pivot);
    }

    /// <summary>Layout of the nearest rect node above, or the whole screen when there is none.</summary>
    internal UiLayout ParentLayout()
    {
        for (var p = GameObject.Parent; p is not null; p = p.Parent)
            if (UiNode.RectOf(p) is { } r) return r.ComputeLayout();
        return ScreenLayout(Runtime.Current.Screen);
    }

    internal static UiLayout ScreenLayout(ScreenInfo s) =>
        new(new Vector2(s.Width * 0.5f, s.Height * 0.5f), Vector2.One, new Vector2(s.Width, s.Height), new Vector2(0.5f, 0.5f));

    /// <summary>Screen rectangle in pixels, y up.</summary>
    public RectF ScreenRect => ComputeLayout().ScreenRect;

    /// <summary>Screen position of the pivot in pixels, y up.</summary>
    public Vector2 ScreenPosition
    {
        get => ComputeLayout().PivotScreen;
        set
        {
            var parent = ParentLayout();
            if (parent.IsCollapsed) return;
            PositionInParent = parent.ScreenToLocal(value);
        }
    }

    /// <summary>The pivot's position in the parent's local coordinates (relative to the parent's pivot).</summary>
    public Vector2 PositionInParent
    {
        get
        {
            var parent = ParentLayout();
            return parent.ScreenToLocal(LayoutIn(parent).PivotScreen);
        }
        set
        {
            var parent = ParentLayout();
            var pmin = parent.LocalMin;
            var aMin = pmin + AnchorMin * parent.Size;
            var aMax = pmin + AnchorMax * parent.Size;
            AnchoredPosition = value - (aMin + (aMax - aMin) * Pivot);
        }
    }

    /// <summary>A screen point (pixels, y up) in this node's local coordinates, relative to its pivot.</summary>
    public bool ScreenPointToLocal(Vector2 screen, out Vector2 local)
    {
        var l = ComputeLayout();
        local = l.ScreenToLocal(screen);
        return !l.IsCollapsed;
    }

    public bool ContainsScreenPoint(Vector2 screen)
    {
        var l = ComputeLayout();
        return !l.IsCollapsed && l.ScreenRect.Contains(screen);
    }
}
