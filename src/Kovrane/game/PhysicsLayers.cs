using Kovrane.Engine.Physics;

namespace Kovrane.Game;

/// <summary>
/// The project's trigger matrix. Blades (on the player's projectile layer) trigger only
/// against the enemies' layers, so a blade never reports its own unit, its neighbours or
/// the base; the other layers keep the default, where every pair may trigger.
/// </summary>
public static class PhysicsLayers
{
    public static void Configure(PhysicsWorld2D world)
    {
        for (var layer = 0; layer < Layers.Count; layer++)
        {
            var enemy = layer is Layers.Enemy or Layers.DungeonEnemy;
            world.SetLayerCollision(Layers.HomeProjectile, layer, enemy);
        }
    }
}
