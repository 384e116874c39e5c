using System.Numerics;

namespace Kovrane.Engine.UI;

/// <summary>
/// Lays the active children of its object out side by side, left to right, inside the
/// object's rectangle less <see cref="Padding"/>, with <see cref="Spacing"/> between them;
/// the row as a whole and each child across it are placed by <see cref="ChildAlignment"/>.
/// With <see cref="ControlChildWidth"/> the children share the width equally; with
/// <see cref="ControlChildHeight"/> each takes the full height. It lays out after every
/// frame's updates while enabled; switched off, the children stay where it left them.
/// </summary>
public sealed class RowLayout : Component
{
    public float Spacing { get; set; }
    /// <summary>Inner margins: left, bottom, right, top.</summary>
    public Vector4 Padding { get; set; }
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.MiddleCenter;
    public bool ControlChildWidth { get; set; }
    public bool ControlChildHeight { get; set; }

    protected override void OnEnable() => LayoutChildren();
    protected override void OnLateUpdate() => LayoutChildren();

    /// <summary>Places the children now.</summary>
    public void LayoutChildren()
    {
        if (GetComponent<RectNode>() is not { } self) return;
        var size = self.Size;
        var pad = Padding;
        var inner = new Vector2(size.X - pad.X - pad.Z, size.Y - pad.Y - pad.W);
        var children = GameObject.Children;

        var count = 0;
        var total = 0f;
        for (var i = 0; i < children.Count; i++)
        {
            if (Member(children[i]) is not { } r) continue;
            count++;
            total += r.SizeDelta.X;
        }
        if (count == 0) return;
        var share = (inner.X - Spacing * (count - 1)) / count;
        if (ControlChildWidth) total = share * count;
        total += Spacing * (count - 1);

        var col = (int)ChildAlignment % 3;
        var row = (int)ChildAlignment / 3; // 0 top, 1 middle, 2 bottom
        var x = pad.X + col switch { 0 => 0f, 1 => (inner.X - total) / 2, _ => inner.X - total };
        for (var i = 0; i < children.Count; i++)
        {
            if (Member(children[i]) is not { } r) continue;
            var w = ControlChildWidth ? share : r.SizeDelta.X;
            var h = ControlChildHeight ? inner.Y : r.SizeDelta.Y;
            var y = pad.Y + row switch { 0 => inner.Y - h, 1 => (inner.Y - h) / 2, _ => 0f };
            r.SetAnchors(Vector2.Zero, Vector2.Zero);
            r.SizeDelta = new Vector2(w, h);
            r.AnchoredPosition = new Vector2(x + r.Pivot.X * w, y + r.Pivot.Y * h);
            x += w + Spacing;
        }
    }

    private static RectNode? Member(GameObject child) =>
        child.ActiveSelf ? UiNode.Of(child).Rect : null;
}
