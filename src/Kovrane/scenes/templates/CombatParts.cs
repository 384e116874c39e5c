using System.Numerics;
using Kovrane.Content;
using Kovrane.Core;
using Kovrane.Engine;
using Kovrane.Engine.Animation;
using Kovrane.Engine.Particles;
using Kovrane.Engine.Physics;
using Kovrane.Engine.Rendering;
using Kovrane.Game;

namespace Kovrane.Scenes.Templates;

/// <summary>The pieces of the shooting and spinning units and of their projectiles.</summary>
internal static class CombatParts
{
    /// <summary>Projectiles fly above the units.</summary>
    public const int ProjectileSortingOrder = 14;
    public const int ExplosionSortingOrder = 15;

    /// <summary>Adds the point a ranged unit's projectiles start from, on its weapon so it turns with the aim.</summary>
    public static void AddProjectileSpawn(RangeCharacter unit, Vector3 localPosition)
    {
        var spawn = new GameObject("ProjectileSpawn", unit.WeaponTransform!.GameObject);
        spawn.Transform.LocalPosition = localPosition;
        unit.ProjectileSpawnTransform = spawn.Transform;
    }

    /// <summary>A child that shows <paramref name="picture"/> <paramref name="worldSize"/> units tall, for a projectile's look.</summary>
    public static Transform AddRenderer(GameObject root, string picture, float worldSize, int sortingOrder)
    {
        var child = new GameObject("Renderer", root);
        var renderer = child.AddComponent<SpriteRenderer>();
        renderer.Sprite = Assets.Sprite(picture, pixelsPerUnit: UnitParts.SheetCell / worldSize);
        renderer.SortingOrder = sortingOrder;
        return child.Transform;
    }

    /// <summary>A flipbook effect from one of the effect sheets, one cell <paramref name="worldSize"/> units wide.</summary>
    public static ParticleEffect AddEffect(GameObject parent, string name, string sheet, float worldSize, int sortingOrder)
    {
        var obj = new GameObject(name, parent);
        var effect = obj.AddComponent<ParticleEffect>();
        effect.SortingOrder = sortingOrder;
        // The content was read at start; a template built without it (a bare test) has no frames.
        if (ControllerManager.Instance?.GameResources?.Animations is { } library && library != AnimationLibrary.Empty)
            SpriteSheetClips.ConfigureEffect(effect, library, sheet, worldSize);
        return effect;
    }

    /// <summary>
    /// A blade of two crossed arms: both are trigger boxes on one spinning body, so an enemy
    /// is struck each time an arm sweeps into it. On the blade layer, which only the enemies'
    /// layers trigger against.
    /// </summary>
    public static RotatorWeapon AddBlade(GameObject parent, string picture, float radius, int sortingOrder)
    {
        var blade = new GameObject("Blade", parent);
        var renderer = blade.AddComponent<SpriteRenderer>();
        // The picture's arms reach its edges: a cell spans the blade's diameter.
        renderer.Sprite = Assets.Sprite(picture, pixelsPerUnit: UnitParts.SheetCell / (2f * radius));
        renderer.SortingOrder = sortingOrder;
        var length = 2f * radius * 0.9f;
        var width = 2f * radius * 0.16f;
        foreach (var size in new[] { new Vector2(length, width), new Vector2(width, length) })
        {
            var arm = blade.AddComponent<BoxCollider2D>();
            arm.Size = size;
            arm.IsTrigger = true;
        }
        blade.AddComponent<PhysicsBody2D>();
        blade.Layer = Layers.HomeProjectile;
        return blade.AddComponent<RotatorWeapon>();
    }
}
