using System.Numerics;

namespace Kovrane.Engine.Physics;

/// <summary>
/// A circle collider. Its world radius is <see cref="Radius"/> times the larger of the
/// object's two world scale factors, so a stretched object still gets a circle.
/// </summary>
public sealed class CircleCollider2D : Collider2D
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set { _radius = value; ShapeChanged(); }
    }

    /// <summary>The radius in world units, as of the last sync.</summary>
    public float WorldRadius { get; private set; }

    private protected override void ComputeShape(Vector2 axisX, Vector2 axisY)
    {
        WorldRadius = MathF.Abs(_radius) * MathF.Max(axisX.Length(), axisY.Length());
        SetBounds(WorldRadius, WorldRadius);
    }

    internal override bool OverlapsCircle(Vector2 center, float radius)
    {
        var r = WorldRadius + radius + TouchTolerance;
        return Vector2.DistanceSquared(center, WorldCenterValue) <= r * r;
    }

    internal override float DistanceTo(Vector2 point) =>
        MathF.Max(0f, Vector2.Distance(point, WorldCenterValue) - WorldRadius);
}
