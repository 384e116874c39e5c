using Kovrane.Engine;
using Kovrane.Engine.Numerics;

namespace Kovrane.Game;

/// <summary>
/// One shot: who fires, from where, at whom and how hard. A shooter's attack state keeps a
/// single record and refills it before each shot; its projectiles hold that same record
/// and read it again when they hit, so a projectile in flight sees the latest shot's values.
/// </summary>
public sealed class ProjectileContext
{
    /// <summary>The unit that fires; its side decides whom the projectile can hit, and damage is dealt in its name.</summary>
    public Character? Shooter;
    /// <summary>Where the projectile starts.</summary>
    public Transform? SpawnPoint;
    /// <summary>The unit aimed at.</summary>
    public Transform? Target;
    /// <summary>A shell's damage before the critical factor.</summary>
    public BigValue AttackPower;
    /// <summary>A shell's explosion radius.</summary>
    public float Radius;
    /// <summary>World units per second.</summary>
    public float ProjectileSpeed;
    /// <summary>Set by the shooter when <see cref="Radius"/> is above 0; no projectile reads it.</summary>
    public bool IsAreaDamage;
}

/// <summary>Something a ranged unit fires: it takes the shot record and flies.</summary>
public interface IProjectile
{
    void Shoot(ProjectileContext context);
}
