namespace Kovrane.Game;

/// <summary>
/// The waiting state of melee and ranged player units: counts the attack cooldown down,
/// keeps the weapon turned to the nearest enemy, and on entry and every tick looks for an
/// enemy within reach to attack.
/// </summary>
public sealed class IdleState : State
{
    /// <summary>How far a unit looks for an enemy to aim at.</summary>
    public const float SearchRadius = 300f;

    private Character? _enemyCharacter;
    private float _rotationSpeed = 5f;
    private float _targetRotation;

    public IdleState(Character character) : base(character) { }

    /// <summary>The nearest living enemy found by the last search, in reach or not.</summary>
    public Character? AimedEnemy => _enemyCharacter;

    private bool IsTurret => WeaponAim.HasTurret(_character);

    public override void Enter()
    {
        _character.Animator?.Play("Idle");
        if (IsTurret)
        {
            _character.WeaponAnimator!.Animator?.SetBool(WeaponAnimator.IsIdle, true);
            _character.WeaponAnimator.Animator?.SetBool(WeaponAnimator.IsAttacking, false);
        }
        FindEnemy();
    }

    public override void Tick() => FindEnemy();

    public override void Update()
    {
        RotateWeaponTowardsTarget();
        if (_character.AttackCooldown > 0) _character.AttackCooldown -= Engine.Time.DeltaTime;
    }

    public override void Exit()
    {
        if (IsTurret) _character.WeaponAnimator!.Animator?.SetBool(WeaponAnimator.IsIdle, false);
    }

    private void FindEnemy()
    {
        if (!_character.IsHome || _character.SpawnController is not { } spawner) return;
        _enemyCharacter = GameUtilities.GetClosestCharacterInRadius<Character>(_character.Position, spawner.GetOppositeCharacters(true), SearchRadius);
        if (_enemyCharacter is null) return;
        var reach = _character.CharacterData?.AttackDistance ?? 0f;
        if (System.Numerics.Vector3.Distance(_enemyCharacter.Position, _character.Position) < reach)
        {
            _character.TargetCharacter = _enemyCharacter;
            if (_character.AttackCooldown <= 0) _character.StateController?.SetState(StateController.AttackState);
        }
    }

    private void RotateWeaponTowardsTarget()
    {
        if (_enemyCharacter is not { } enemy || !enemy.Exists || !_character.IsHome) return;
        WeaponAim.Face(_character, enemy.Position);
        if (_character.WeaponTransform is not { } weapon || !IsTurret) return;
        _targetRotation = WeaponAim.AimAngle(_character, weapon, enemy.Position);
        weapon.LocalRotation = WeaponAim.Slerp(weapon.LocalRotation, _targetRotation, _rotationSpeed * Engine.Time.DeltaTime);
    }
}
