using System.Numerics;

namespace Kovrane.Engine.UI;

/// <summary>
/// Moves its <see cref="Content"/> inside the <see cref="Viewport"/> by dragging and by the
/// mouse wheel, and keeps it from leaving: content larger than the viewport always covers
/// it, smaller content sits at the viewport's top-left. A released drag glides on and slows
/// down (<see cref="DecelerationRate"/>, the share of speed left after one second, on
/// unscaled time). Switching the component off stops it scrolling at once, mid-drag too;
/// a button inside it can do that on press so its press never turns into a scroll.
/// The viewport should carry a <see cref="RectMask"/> so the content is clipped to it.
/// </summary>
public sealed class ScrollView : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private Vector2 _velocity;
    private bool _dragging;

    public RectNode? Content { get; set; }
    /// <summary>The visible area; the scroll view's own rectangle when unset.</summary>
    public RectNode? Viewport { get; set; }
    public bool Horizontal { get; set; }
    public bool Vertical { get; set; } = true;
    public bool Inertia { get; set; } = true;
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>Canvas units moved per notch of the mouse wheel.</summary>
    public float ScrollSensitivity { get; set; } = 60f;

    public Vector2 Velocity => _velocity;
    public bool IsDragging => _dragging;

    private RectNode? View => Viewport ?? GetComponent<RectNode>();

    protected override void OnDisable()
    {
        _dragging = false;
        _velocity = Vector2.Zero;
    }

    public void OnBeginDrag(PointerEventData e)
    {
        _dragging = true;
        _velocity = Vector2.Zero;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!_dragging) return;
        var moved = MoveByScreen(e.Delta);
        var dt = Runtime.Current.Clock.UnscaledDeltaTime;
        if (dt > 0) _velocity = moved / dt;
    }

    public void OnEndDrag(PointerEventData e) => _dragging = false;

    public void OnScroll(PointerEventData e)
    {
        if (Content is null) return;
        // The wheel moves the content up for a positive (away) turn, like a page scrolled back.
        var d = new Vector2(Horizontal && !Vertical ? e.ScrollDelta : 0, Vertical ? -e.ScrollDelta : 0) * ScrollSensitivity;
        Content.AnchoredPosition += d;
        Clamp();
    }

    protected override void OnLateUpdate()
    {
        if (Content is null) return;
        if (!_dragging && Inertia && _velocity != Vector2.Zero)
        {
            var dt = Runtime.Current.Clock.UnscaledDeltaTime;
            _velocity *= MathF.Pow(MathUtil.Clamp01(DecelerationRate), dt);
            if (_velocity.LengthSquared() < 1f) _velocity = Vector2.Zero;
            var before = Content.AnchoredPosition;
            Content.AnchoredPosition += _velocity * dt;
            Clamp();
            var actual = Content.AnchoredPosition - before;
            // Stopped by an edge: no more glide on that axis.
            if (actual.X == 0) _velocity.X = 0;
            if (actual.Y == 0) _velocity.Y = 0;
        }
        else if (!_dragging) Clamp();
    }

    /// <summary>Moves the content by a screen-pixel delta on the enabled axes; returns the canvas-unit move made.</summary>
    private Vector2 MoveByScreen(Vector2 screenDelta)
    {
        if (Content is null) return Vector2.Zero;
        var scale = Content.ParentLayout().Scale;
        if (scale.X == 0 || scale.Y == 0) return Vector2.Zero;
        var d = screenDelta / scale;
        if (!Horizontal) d.X = 0;
        if (!Vertical) d.Y = 0;
        var before = Content.AnchoredPosition;
        Content.AnchoredPosition += d;
        Clamp();
        return Content.AnchoredPosition - before;
    }

    /// <summary>Pulls the content back so it covers the viewport (or sits at its top-left when smaller).</summary>
    public void Clamp()
    {
        if (Content is null || View is not { } view) return;
        var c = Content.ScreenRect;
        var v = view.ScreenRect;
        var shift = Vector2.Zero; // in screen pixels
        if (Horizontal)
        {
            if (c.Width <= v.Width) shift.X = v.X - c.X;
            else if (c.X > v.X) shift.X = v.X - c.X;
            else if (c.Right < v.Right) shift.X = v.Right - c.Right;
        }
        if (Vertical)
        {
            // y up: the top edge is Y + Height.
            if (c.Height <= v.Height) shift.Y = (v.Y + v.Height) - (c.Y + c.Height);
            else if (c.Y + c.Height < v.Y + v.Height) shift.Y = (v.Y + v.Height) - (c.Y + c.Height);
            else if (c.Y > v.Y) shift.Y = v.Y - c.Y;
        }
        if (shift == Vector2.Zero) return;
        var scale = Content.ParentLayout().Scale;
        if (scale.X == 0 || scale.Y == 0) return;
        Content.AnchoredPosition += shift / scale;
    }

    /// <summary>0 at the bottom of the content, 1 at its top; 1 when it does not scroll.</summary>
    public float VerticalNormalizedPosition
    {
        get
        {
            if (Content is null || View is not { } view) return 1;
            var c = Content.ScreenRect;
            var v = view.ScreenRect;
            var range = c.Height - v.Height;
            return range <= 0 ? 1 : MathUtil.Clamp01((v.Y - c.Y) / range);
        }
        set
        {
            if (Content is null || View is not { } view) return;
            var c = Content.ScreenRect;
            var v = view.ScreenRect;
            var range = c.Height - v.Height;
            if (range <= 0) return;
            var targetY = v.Y - MathUtil.Clamp01(value) * range;
            var scale = Content.ParentLayout().Scale;
            if (scale.Y == 0) return;
            Content.AnchoredPosition += new Vector2(0, (targetY - c.Y) / scale.Y);
        }
    }
}
