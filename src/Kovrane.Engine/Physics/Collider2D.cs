using System.Numerics;

namespace Kovrane.Engine.Physics;

/// <summary>
/// A 2D shape in the x-y plane that follows its object's transform: position, rotation,
/// mirroring and scale. While the component is enabled on an active object it belongs to
/// the runtime's <see cref="PhysicsWorld2D"/>: overlap queries find it and, when it or the
/// other collider is a trigger, contacts raise <see cref="Component.OnTriggerEnter2D"/> and
/// <see cref="Component.OnTriggerExit2D"/> on the components of both objects that override them.
/// The world shape is taken from the transform at each physics pass (once per frame, after
/// the fixed steps), when the collider is enabled or its size or offset changes, and on
/// <see cref="PhysicsWorld2D.SyncTransforms"/>. A collider switched off and on again within
/// one frame (a pooled unit handed out again at once) keeps its contacts without an exit.
/// </summary>
public abstract class Collider2D : Component
{
    private static int _nextId;

    private protected Collider2D() => Id = Interlocked.Increment(ref _nextId);

    /// <summary>
    /// How far apart two shapes may be and still touch: the rounding of turned and scaled
    /// axes must not split shapes placed edge to edge. Every test of touching uses it.
    /// </summary>
    internal const float TouchTolerance = 1e-6f;

    /// <summary>Process-wide id, in creation order; orders query results and contact pairs.</summary>
    public int Id { get; }

    /// <summary>A trigger reports contacts; two colliders that are both not triggers report none.</summary>
    public bool IsTrigger { get; set; }

    private Vector2 _offset;

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector2 Offset
    {
        get => _offset;
        set { _offset = value; ShapeChanged(); }
    }

    /// <summary>The body on this object or the nearest parent when the collider was enabled; colliders of one body never touch each other.</summary>
    public PhysicsBody2D? AttachedBody { get; private set; }

    // ---- the world shape, as of the last sync ----
    internal Vector2 WorldCenterValue;
    internal float MinX, MinY, MaxX, MaxY;
    internal int WorldIndex = -1;
    internal int QueryStamp;
    internal bool InPending;
    // The transform's world version the shape was taken from; a pass skips colliders that have not moved.
    internal int ShapeVersion = -1;

    /// <summary>True while the collider takes part in the physics world.</summary>
    public bool IsInWorld => WorldIndex >= 0;

    /// <summary>The shape's centre in world space, as of the last sync.</summary>
    public Vector2 WorldCenter => WorldCenterValue;

    /// <summary>The world-space box around the shape, as of the last sync.</summary>
    public (Vector2 Min, Vector2 Max) WorldBounds => (new Vector2(MinX, MinY), new Vector2(MaxX, MaxY));

    protected sealed override void OnEnable()
    {
        AttachedBody = FindBody();
        Runtime.Current.Physics.Add(this);
    }

    protected sealed override void OnDisable() => Runtime.Current.Physics.Remove(this);

    private PhysicsBody2D? FindBody()
    {
        for (var o = GameObject; o is not null; o = o.Parent)
            if (o.GetComponent<PhysicsBody2D>() is { } body) return body;
        return null;
    }

    // A changed size takes effect at once, as enabling does: queries before the next pass see it.
    private protected void ShapeChanged()
    {
        if (WorldIndex >= 0) Runtime.Current.Physics.Refresh(this);
    }

    /// <summary>Recomputes the world shape from the object's current transform.</summary>
    internal void UpdateShape()
    {
        var t = Transform;
        var m = t.LocalToWorld;
        var o = _offset;
        WorldCenterValue = new Vector2(o.X * m.M11 + o.Y * m.M21 + m.M41, o.X * m.M12 + o.Y * m.M22 + m.M42);
        var axisX = new Vector2(m.M11, m.M12);
        var axisY = new Vector2(m.M21, m.M22);
        ComputeShape(axisX, axisY);
        ShapeVersion = t.WorldVersion;
    }

    /// <summary>Sets the kind's own shape fields and the bounds (<see cref="MinX"/>..) from the world axes of the local x and y.</summary>
    private protected abstract void ComputeShape(Vector2 axisX, Vector2 axisY);

    /// <summary>Whether the shape overlaps the circle; touching counts.</summary>
    internal abstract bool OverlapsCircle(Vector2 center, float radius);

    /// <summary>Distance from a point to the shape (0 inside).</summary>
    internal abstract float DistanceTo(Vector2 point);

    /// <summary>Whether a world point lies in the shape (edges count), as of the last sync.</summary>
    public bool OverlapPoint(Vector2 point) => DistanceTo(point) <= TouchTolerance;

    internal static bool Overlap(Collider2D a, Collider2D b)
    {
        const float t = TouchTolerance;
        if (a.MaxX + t < b.MinX || b.MaxX + t < a.MinX || a.MaxY + t < b.MinY || b.MaxY + t < a.MinY) return false;
        return (a, b) switch
        {
            (CircleCollider2D ca, _) => b.OverlapsCircle(ca.WorldCenterValue, ca.WorldRadius),
            (_, CircleCollider2D cb) => a.OverlapsCircle(cb.WorldCenterValue, cb.WorldRadius),
            (BoxCollider2D ba, BoxCollider2D bb) => BoxCollider2D.BoxesOverlap(ba, bb),
            _ => false,
        };
    }

    private protected void SetBounds(float halfX, float halfY)
    {
        MinX = WorldCenterValue.X - halfX;
        MaxX = WorldCenterValue.X + halfX;
        MinY = WorldCenterValue.Y - halfY;
        MaxY = WorldCenterValue.Y + halfY;
    }
}
