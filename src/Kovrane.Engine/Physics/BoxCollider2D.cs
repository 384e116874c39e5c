using System.Numerics;

namespace Kovrane.Engine.Physics;

/// <summary>
/// A rectangle collider of <see cref="Size"/> in local units, centred on the offset. It
/// turns with the object, takes its scale, and a mirrored object mirrors its offset.
/// </summary>
public sealed class BoxCollider2D : Collider2D
{
    private Vector2 _size = Vector2.One;

    public Vector2 Size
    {
        get => _size;
        set { _size = value; ShapeChanged(); }
    }

    // World-space unit axes of the box's local x and y, and its half extents along them.
    internal Vector2 AxisU = Vector2.UnitX, AxisV = Vector2.UnitY, Half;

    /// <summary>The four world corners, as of the last sync (counter-clockwise from the local lower left when not mirrored).</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners need a span of four.", nameof(corners));
        var u = AxisU * Half.X;
        var v = AxisV * Half.Y;
        corners[0] = WorldCenterValue - u - v;
        corners[1] = WorldCenterValue + u - v;
        corners[2] = WorldCenterValue + u + v;
        corners[3] = WorldCenterValue - u + v;
    }

    private protected override void ComputeShape(Vector2 axisX, Vector2 axisY)
    {
        var sx = axisX.Length();
        var sy = axisY.Length();
        AxisU = sx > 1e-12f ? axisX / sx : Vector2.UnitX;
        AxisV = sy > 1e-12f ? axisY / sy : new Vector2(-AxisU.Y, AxisU.X);
        Half = new Vector2(MathF.Abs(_size.X) * 0.5f * sx, MathF.Abs(_size.Y) * 0.5f * sy);
        SetBounds(
            MathF.Abs(AxisU.X) * Half.X + MathF.Abs(AxisV.X) * Half.Y,
            MathF.Abs(AxisU.Y) * Half.X + MathF.Abs(AxisV.Y) * Half.Y);
    }

    /// <summary>The offset of a point from the box's nearest point, in the box's own axes.</summary>
    private Vector2 OutsideOffset(Vector2 point)
    {
        var d = point - WorldCenterValue;
        var lx = Vector2.Dot(d, AxisU);
        var ly = Vector2.Dot(d, AxisV);
        return new Vector2(MathF.Max(MathF.Abs(lx) - Half.X, 0f), MathF.Max(MathF.Abs(ly) - Half.Y, 0f));
    }

    internal override bool OverlapsCircle(Vector2 center, float radius)
    {
        var reach = radius + TouchTolerance;
        return OutsideOffset(center).LengthSquared() <= reach * reach;
    }

    internal override float DistanceTo(Vector2 point) => OutsideOffset(point).Length();

    /// <summary>Separating-axis test of two boxes; touching counts.</summary>
    internal static bool BoxesOverlap(BoxCollider2D a, BoxCollider2D b)
    {
        var d = b.WorldCenterValue - a.WorldCenterValue;
        return !Separated(a.AxisU, a, b, d) && !Separated(a.AxisV, a, b, d)
            && !Separated(b.AxisU, a, b, d) && !Separated(b.AxisV, a, b, d);
    }

    private static bool Separated(Vector2 axis, BoxCollider2D a, BoxCollider2D b, Vector2 d) =>
        MathF.Abs(Vector2.Dot(d, axis)) > a.Extent(axis) + b.Extent(axis) + TouchTolerance;

    private float Extent(Vector2 axis) =>
        MathF.Abs(Vector2.Dot(AxisU, axis)) * Half.X + MathF.Abs(Vector2.Dot(AxisV, axis)) * Half.Y;
}
