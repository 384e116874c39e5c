using Kovrane.Engine;
using Kovrane.Game;

namespace Kovrane.Scenes.Templates;

/// <summary>The arrow: one ricochet on to the nearest enemy it has not hit.</summary>
public static class ArrowTemplate
{
    public const string Key = "arrow";
    public const string Picture = "sprites/projectile_arrow.png";
    public const int RicochetCount = 1;
    public const float Length = 0.28f;

    public static Template Create() => new(Key, root =>
    {
        var arrow = root.AddComponent<ProjectileArrow>();
        arrow.RicochetCount = RicochetCount;
        arrow.RendererTransform = CombatParts.AddRenderer(root, Picture, Length, CombatParts.ProjectileSortingOrder);
    });
}

/// <summary>The shell: a stone ball that bursts in a flash of fire where its target stood.</summary>
public static class ShellTemplate
{
    public const string Key = "shell";
    public const string Picture = "sprites/projectile_shell.png";
    public const string ExplosionSheet = "fx_explosion";
    public const float Size = 0.22f;
    /// <summary>The flash covers about the widest blast radius of the content.</summary>
    public const float ExplosionSize = 1f;

    public static Template Create() => new(Key, root =>
    {
        var shell = root.AddComponent<ProjectileArea>();
        shell.RendererTransform = CombatParts.AddRenderer(root, Picture, Size, CombatParts.ProjectileSortingOrder);
        shell.ExplosionParticleSystem = CombatParts.AddEffect(root, "Explosion", ExplosionSheet, ExplosionSize, CombatParts.ExplosionSortingOrder);
    });
}
