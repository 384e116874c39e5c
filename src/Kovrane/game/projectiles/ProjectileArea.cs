using System.Numerics;
using Kovrane.Engine;
using Kovrane.Engine.Numerics;
using Kovrane.Engine.Particles;
using Kovrane.Engine.Physics;

namespace Kovrane.Game;

/// <summary>
/// A shell: flies to where the target stood when it was fired, explodes there and hurts every
/// opponent within the shot's radius, then goes back to the pool once its explosion has
/// played. It never flies past its point, however long a frame is.
/// </summary>
public class ProjectileArea : Component, IProjectile, IPoolable
{
    /// <summary>Played at the explosion; may be absent.</summary>
    public ParticleEffect? ExplosionParticleSystem;
    /// <summary>The child that carries the visible shell.</summary>
    public Transform? RendererTransform;

    /// <summary>Seconds the explosion is given to play before the shell is handed back, with and without an effect.</summary>
    public const float EffectDespawnDelay = 1.5f;
    public const float PlainDespawnDelay = 0.2f;

    // Set on the template where it differs.
    internal float _explosionThreshold = 0.1f;
    internal float _lifetime = 3f;

    private ProjectileContext? _context;
    private Vector3 _velocity;
    private bool _isDespawned;
    private GameDelay _despawnRoutine;
    private bool _isExploding;
    private Vector3 _targetPosition;
    private GameDelay _timeoutRoutine;
    private float _timeoutDelay;
    // One list for every shell: each shell's own would grow anew the first time its blast
    // covers more units than any before it, on a crowded board well into play. A blast
    // hurts units but never sets off another, so the list is never in use twice. It has room
    // for every collider in the world, so a blast over a bigger crowd than ever finds it big enough.
    private static readonly List<Collider2D> Caught = new();

    public bool IsDespawned => _isDespawned;
    /// <summary>The record of the current flight.</summary>
    public ProjectileContext? Context => _context;
    public bool IsExploding => _isExploding;
    public Vector3 Velocity => _velocity;
    public Vector3 TargetPosition => _targetPosition;

    public virtual void Shoot(ProjectileContext context)
    {
        _timeoutDelay = _lifetime;
        _context = context;
        _isDespawned = false;
        _isExploding = false;
        _targetPosition = context.Target?.Position ?? Transform.Position;
        if (context.SpawnPoint is { } spawn) Transform.Position = spawn.Position;
        var direction = ProjectileArrow.Direction(_targetPosition - Transform.Position);
        _velocity = direction * context.ProjectileSpeed;
        Transform.Rotation = ProjectileArrow.Angle(direction);
        RendererTransform?.GameObject.SetActive(true);
        _timeoutRoutine.Start(_timeoutDelay);
    }

    protected override void OnUpdate()
    {
        if (!_isDespawned && !_isExploding)
        {
            // A step that reaches the point ends on it: a long frame must not carry the shell
            // past its point, whatever the frame rate.
            var p = Transform.Position;
            var step = _velocity * Time.DeltaTime;
            p = step.LengthSquared() >= Vector3.DistanceSquared(p, _targetPosition) ? _targetPosition : p + step;
            Transform.Position = p;
            if (Vector3.Distance(p, _targetPosition) <= _explosionThreshold) Explode();
        }
        if (_despawnRoutine.Elapsed()) Despawn();
        if (_timeoutRoutine.Elapsed()) Despawn();
    }

    public void Explode()
    {
        if (_isDespawned || _isExploding) return;
        _isExploding = true;
        RendererTransform?.GameObject.SetActive(false);
        ExplosionParticleSystem?.Play();
        ApplyAreaDamage();
        _despawnRoutine.Start(ExplosionParticleSystem is not null ? EffectDespawnDelay : PlainDespawnDelay);
    }

    private void ApplyAreaDamage()
    {
        if (_context is not { Shooter: { } shooter } context) return;
        var p = Transform.Position;
        Caught.EnsureCapacity(Physics2D.ColliderCount);
        Physics2D.OverlapCircleAll(new Vector2(p.X, p.Y), context.Radius, Caught);
        // A unit with several colliders in the circle is hurt once for each.
        for (var i = 0; i < Caught.Count; i++)
        {
            var unit = Caught[i].GetComponent<Character>();
            if (unit is null || unit.IsHome == shooter.IsHome || unit.IsDead) continue;
            var damage = context.AttackPower;
            var isCritical = GameUtilities.IsRandom(shooter.CriticalChance * 100f);
            if (isCritical) damage *= new BigValue(shooter.CriticalDamage);
            unit.TakeDamage(shooter, damage, isCritical);
        }
        Caught.Clear();
    }

    public void Despawn()
    {
        if (_isDespawned) return;
        _isDespawned = true;
        // The explosion's wait goes with the flight, or it would cut the shell's next flight short.
        _despawnRoutine.Stop();
        Pool.Return(GameObject);
        _timeoutRoutine.Stop();
    }

    public virtual void OnTakenFromPool()
    {
        _isDespawned = false;
        RendererTransform?.GameObject.SetActive(true);
    }

    public virtual void OnReturnedToPool()
    {
        if (_isDespawned) return;
        _despawnRoutine.Stop();
        if (ExplosionParticleSystem is { } effect)
        {
            effect.Stop();
            effect.Clear();
        }
    }
}
