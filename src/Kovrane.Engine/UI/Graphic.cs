using System.Numerics;
using Kovrane.Engine.Rendering;

namespace Kovrane.Engine.UI;

/// <summary>
/// Something drawn on a canvas inside its object's rect node. A graphic with
/// <see cref="RaycastTarget"/> on takes the pointer inside its rectangle, whatever its alpha.
/// </summary>
public abstract class Graphic : Component
{
    private RectNode? _rect;

    public Color Color { get; set; } = Color.White;
    private bool _raycastTarget = true;

    public bool RaycastTarget
    {
        get => _raycastTarget;
        set { if (_raycastTarget != value) { _raycastTarget = value; UiChanges.Touch(); } }
    }

    /// <summary>Extra tint a button's state puts on its target graphic.</summary>
    public Color StateTint { get; internal set; } = Color.White;

    public RectNode Rect => _rect is { IsDestroyed: false } r ? r : _rect = GetComponent<RectNode>() ?? AddComponent<RectNode>();

    /// <summary>Colour alpha after the state tint; canvas-group alpha is applied when drawing.</summary>
    public float Alpha
    {
        get => Color.A;
        set => Color = Color with { A = value };
    }

    protected override void OnCreate() => _ = Rect;

    internal Color DrawColor(float groupAlpha)
    {
        var c = Color;
        var t = StateTint;
        return new Color(c.R * t.R, c.G * t.G, c.B * t.B, c.A * t.A * groupAlpha);
    }

    /// <summary>Draws the graphic in <paramref name="layout"/>; alpha is the canvas groups' product.</summary>
    protected internal abstract void Draw(UiDrawContext ctx, in UiLayout layout, float groupAlpha);

    /// <summary>Whether a screen point (y up) falls on this graphic.</summary>
    protected internal virtual bool HitTest(Vector2 screen, in UiLayout layout) =>
        !layout.IsCollapsed && layout.ScreenRect.Contains(screen);
}

/// <summary>What a graphic needs to draw itself.</summary>
public sealed class UiDrawContext
{
    internal UiDrawContext(IGraphicsDevice device, int screenWidth, int screenHeight)
    {
        Device = device;
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
    }

    public IGraphicsDevice Device { get; internal set; }
    public int ScreenWidth { get; internal set; }
    public int ScreenHeight { get; internal set; }

    /// <summary>A screen rectangle (y up) in the device's y-down pixels.</summary>
    public RectF ToDevice(RectF screenRect) =>
        new(screenRect.X, ScreenHeight - screenRect.Y - screenRect.Height, screenRect.Width, screenRect.Height);
}
