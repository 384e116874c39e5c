using System.Numerics;
using Kovrane.Engine;

namespace Kovrane.Game;

/// <summary>
/// The attack of a ranged unit: at each hit event of the weapon's clip it takes a projectile
/// from the pool and fires it with the state's one shot record; the clip's end goes back to
/// idle when the shot started a cooldown or the target has walked out of reach.
/// </summary>
public sealed class RangedAttackState : State
{
    private Transform? _projectileSpawnTransform;
    // Every shot of this state refills this one record; projectiles in flight share it.
    private readonly ProjectileContext _context = new();
    private readonly Action _onAttackAnimationHit;
    private readonly Action _onAttackAnimationCompleted;
    private readonly Action _onCharacterDied;
    private Character? _subscribedTarget;

    public RangedAttackState(Character character) : base(character)
    {
        _onAttackAnimationHit = OnAttackAnimationHit;
        _onAttackAnimationCompleted = OnAttackAnimationCompleted;
        _onCharacterDied = OnCharacterDied;
    }

    /// <summary>The shot record, for inspection.</summary>
    public ProjectileContext Context => _context;

    private bool IsTurret => WeaponAim.HasTurret(_character);

    public override void Enter()
    {
        _character.Animator?.Play("Attack");
        _character.WeaponAnimator?.Animator?.SetBool(WeaponAnimator.IsAttacking, true);
        _character.WeaponAnimator?.Animator?.SetBool(WeaponAnimator.IsIdle, false);
        _projectileSpawnTransform = (_character as RangeCharacter)?.ProjectileSpawnTransform;
        _character.AttackAnimationHit += _onAttackAnimationHit;
        _character.AttackAnimationCompleted += _onAttackAnimationCompleted;
        _subscribedTarget = _character.TargetCharacter;
        if (_subscribedTarget is not null) _subscribedTarget.CharacterDiedEvent.Add(_onCharacterDied);
    }

    private void OnAttackAnimationHit()
    {
        // The hit does not test the distance: a target that walked out of reach is still shot at.
        if (_character.IsDead || _character.TargetCharacter is not { IsDead: false } target) return;
        _character.AttackCooldown = 1f / _character.AttackSpeed;
        var data = _character.CharacterData;
        if (data?.ProjectileTemplate is not { } template || _character.SpawnController is not { } spawner)
        {
            Log.Error("RangedAttackState", $"{_character} has no projectile template or spawner; nothing is fired.");
            return;
        }
        var projectile = spawner.SpawnProjectile(template);
        _context.Shooter = _character;
        _context.ProjectileSpeed = (float)_character.ProjectileSpeed;
        _context.SpawnPoint = _projectileSpawnTransform ?? _character.Transform;
        _context.Target = target.Transform;
        _context.AttackPower = _character.AttackPower;
        _context.Radius = data.AreaDamageRadius;
        _context.IsAreaDamage = _context.Radius > 0;
        projectile.Shoot(_context);
    }

    private void OnAttackAnimationCompleted()
    {
        var outOfReach = _character.TargetCharacter is not { } target
            || Vector3.Distance(_character.Position, target.Position) > _character.AttackDistance;
        if (_character.AttackCooldown > 0 || outOfReach) _character.StateController?.SetState(StateController.IdleState);
    }

    private void OnCharacterDied() => _character.StateController?.SetState(StateController.IdleState);

    public override void Update() => WeaponAim.TrackTarget(_character);

    public override void Exit()
    {
        _character.WeaponAnimator?.Animator?.SetBool(WeaponAnimator.IsAttacking, false);
        _character.AttackAnimationHit -= _onAttackAnimationHit;
        _character.AttackAnimationCompleted -= _onAttackAnimationCompleted;
        if (_subscribedTarget is not null) _subscribedTarget.CharacterDiedEvent.Remove(_onCharacterDied);
        _subscribedTarget = null;
    }
}
