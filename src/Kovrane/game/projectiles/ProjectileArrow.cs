using System.Numerics;
using Kovrane.Engine;
using Kovrane.Engine.Physics;

namespace Kovrane.Game;

/// <summary>
/// An arrow: flies straight from the shooter's spawn point towards the target, hits the
/// first opponent it touches in the shooter's name, may ricochet on to the nearest opponent
/// it has not hit yet, and goes back to the pool after its last hit or when its life ends.
/// </summary>
public class ProjectileArrow : Component, IProjectile, IPoolable
{
    /// <summary>The child that carries the visible arrow.</summary>
    public Transform? RendererTransform;
    /// <summary>Ricochets this flight may still make; each uses one.</summary>
    public int RicochetCount;

    // Set on the template where it differs.
    internal float _lifetime = 3f;
    internal float _collisionRadius = 0.05f;
    internal float _verticalOffset;

    private float _timeoutDelay;
    private GameDelay _timeoutRoutine;
    private bool _isDespawned;
    private List<long> _characterIds = null!;
    private Vector3 _velocity;
    private LayerMask _enemyCollisionLayerMask;
    private LayerMask _homeCollisionLayerMask;
    private ProjectileContext? _context;
    // The template's count: an arrow from the pool starts again from it, as a new one would.
    private int _templateRicochetCount;
    private readonly Action _onLevelCompleted;

    public ProjectileArrow() => _onLevelCompleted = OnLevelCompleted;

    public bool IsDespawned => _isDespawned;
    /// <summary>The record of the current flight.</summary>
    public ProjectileContext? Context => _context;
    public Vector3 Velocity => _velocity;
    /// <summary>Ids of the units hit in this flight.</summary>
    public IReadOnlyList<long> HitCharacterIds => _characterIds;

    protected override void OnCreate()
    {
        // Room for the first hit and the template's ricochets now: a fresh arrow's first hit lands mid-play.
        _characterIds = new List<long>(Math.Max(4, RicochetCount + 1));
        _timeoutDelay = _lifetime;
        _templateRicochetCount = RicochetCount;
        LevelController.LevelCompleted += _onLevelCompleted;
        _homeCollisionLayerMask = LayerMask.GetMask("Home");
        _enemyCollisionLayerMask = LayerMask.GetMask("Enemy");
    }

    protected override void OnDestroy() => LevelController.LevelCompleted -= _onLevelCompleted;

    public virtual void Shoot(ProjectileContext context)
    {
        _context = context;
        _timeoutRoutine.Start(_timeoutDelay);
        if (context.SpawnPoint is { } spawn) Transform.Position = spawn.Position;
        var aim = (context.Target?.Position ?? Transform.Position) + new Vector3(0, _verticalOffset, 0);
        _velocity = Direction(aim - Transform.Position) * context.ProjectileSpeed;
        UpdateRotation();
        GameUtilities.SetLayerAllChildren(Transform, IsHomeShot ? Layers.HomeProjectile : Layers.EnemyProjectile);
    }

    private bool IsHomeShot => _context?.Shooter is { IsHome: true };

    protected override void OnUpdate()
    {
        if (!_isDespawned) Fly();
        if (_timeoutRoutine.Elapsed()) DespawnProjectile();
    }

    private void Fly()
    {
        var p = Transform.Position;
        var mask = IsHomeShot ? _enemyCollisionLayerMask : _homeCollisionLayerMask;
        if (Physics2D.OverlapCircle(new Vector2(p.X, p.Y), _collisionRadius, mask) is { } hit && TryHandleHit(hit)) return;
        Transform.Position = p + _velocity * Time.DeltaTime;
        UpdateRotation();
    }

    private void UpdateRotation()
    {
        if (_velocity.LengthSquared() > 0.01f) Transform.Rotation = Angle(_velocity);
    }

    private bool TryHandleHit(Collider2D collider)
    {
        if (_context?.Shooter is not { } shooter) return false;
        var unit = collider.GetComponent<Character>();
        if (unit is null || unit.IsHome == shooter.IsHome || unit.IsDead || _characterIds.Contains(unit.CharacterId)) return false;
        shooter.DealDamage(unit);
        _characterIds.Add(unit.CharacterId);
        if (!ShootRicochet()) DespawnProjectile();
        return true;
    }

    private bool ShootRicochet()
    {
        if (RicochetCount <= 0) return false;
        RicochetCount--;
        if (_context is not { Shooter: { } shooter } context || shooter.SpawnController is not { } spawner) return false;
        var opponents = shooter.IsHome ? spawner.AwayCharacters : spawner.HomeCharacters;
        var next = GameUtilities.GetClosestCharacterInRadiusNotIncluding(Transform.Position, opponents, _characterIds);
        if (next is null) return false;
        _timeoutRoutine.Stop();
        context.Target = next.Transform;
        Shoot(context);
        return true;
    }

    public void DespawnProjectile()
    {
        if (_isDespawned) return;
        _isDespawned = true;
        _timeoutRoutine.Stop();
        Pool.Return(GameObject);
    }

    public void OnLevelCompleted() => DespawnProjectile();

    public virtual void OnTakenFromPool()
    {
        _isDespawned = false;
        RendererTransform?.GameObject.SetActive(true);
        _velocity = Vector3.Zero;
        RicochetCount = _templateRicochetCount;
    }

    public virtual void OnReturnedToPool()
    {
        _characterIds.Clear();
        _isDespawned = true;
    }

    /// <summary>The unit direction of <paramref name="d"/>, or zero for a vector too short to have one.</summary>
    internal static Vector3 Direction(Vector3 d)
    {
        var length = d.Length();
        return length > 1e-5f ? d / length : Vector3.Zero;
    }

    /// <summary>The turn that points the art (drawn pointing up) along <paramref name="d"/>.</summary>
    internal static float Angle(Vector3 d) => MathF.Atan2(d.Y, d.X) * (180f / MathF.PI) - 90f;
}
