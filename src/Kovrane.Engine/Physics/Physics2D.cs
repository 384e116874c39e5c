using System.Numerics;

namespace Kovrane.Engine.Physics;

/// <summary>Static access to the current runtime's <see cref="PhysicsWorld2D"/>.</summary>
public static class Physics2D
{
    private static PhysicsWorld2D W => Runtime.Current.Physics;

    /// <summary>Enabled colliders in the world: the most an overlap query can find.</summary>
    public static int ColliderCount => W.ColliderCount;

    /// <inheritdoc cref="PhysicsWorld2D.OverlapCircle(Vector2, float, LayerMask)"/>
    public static Collider2D? OverlapCircle(Vector2 point, float radius, LayerMask mask) => W.OverlapCircle(point, radius, mask);
    public static Collider2D? OverlapCircle(Vector2 point, float radius) => W.OverlapCircle(point, radius, LayerMask.All);

    /// <inheritdoc cref="PhysicsWorld2D.OverlapCircleAll(Vector2, float, LayerMask, List{Collider2D})"/>
    public static int OverlapCircleAll(Vector2 point, float radius, LayerMask mask, List<Collider2D> results) => W.OverlapCircleAll(point, radius, mask, results);
    public static int OverlapCircleAll(Vector2 point, float radius, List<Collider2D> results) => W.OverlapCircleAll(point, radius, LayerMask.All, results);

    public static bool GetLayerCollision(int layerA, int layerB) => W.GetLayerCollision(layerA, layerB);
    public static void SetLayerCollision(int layerA, int layerB, bool collide) => W.SetLayerCollision(layerA, layerB, collide);
    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) => W.IgnoreLayerCollision(layerA, layerB, ignore);

    /// <inheritdoc cref="PhysicsWorld2D.SyncTransforms"/>
    public static void SyncTransforms() => W.SyncTransforms();
}
