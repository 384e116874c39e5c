/*
 * Runs a melee unit's strike as a chain of animation events. IdleState picks the target before
 * requesting this state, so Enter can subscribe to that target's death along with the unit's hit
 * and completion events. Completion and death both lead to ReturnToIdle, and the state switch then
 * calls Exit, which undoes the subscriptions.
 */
namespace Kovrane.Game;

/// <summary>
/// One strike of a melee unit: the weapon's attack clip plays, its hit event deals the
/// damage and starts the cooldown, and its end (or the target's death) returns to idle.
/// </summary>
public sealed class MeleeAttackState : State
{
    private readonly MeleeCharacter? _meleeCharacter;
    private readonly Action _onAttackAnimationHit;
    private readonly Action _onAttackAnimationCompleted;
    /// <summary>
    /// Remembered apart from TargetCharacter, which may change mid-strike, so Exit unsubscribes
    /// from the same unit Enter subscribed to.
    /// </summary>
    private Character? _subscribedTarget;

    public MeleeAttackState(Character character) : base(character)
    {
        _meleeCharacter = character as MeleeCharacter;
        _onAttackAnimationHit = OnAttackAnimationHit;
        _onAttackAnimationCompleted = ReturnToIdle;
    }

    private bool IsTurret => WeaponAim.HasTurret(_character);

    public override void Enter()
    {
        _character.Animator?.Play("Attack");
        if (IsTurret)
        {
            _character.WeaponAnimator!.Animator?.SetBool(WeaponAnimator.IsAttacking, true);
            _character.WeaponAnimator.Animator?.SetBool(WeaponAnimator.IsIdle, false);
        }
        _character.AttackAnimationHit += _onAttackAnimationHit;
        _character.AttackAnimationCompleted += _onAttackAnimationCompleted;
        _subscribedTarget = _character.TargetCharacter;
        if (_subscribedTarget is not null) _subscribedTarget.CharacterDiedEvent.Add(_onAttackAnimationCompleted);
    }

    private void OnAttackAnimationHit()
    {
        // A hit event with no target strikes nothing.
        if (_character.TargetCharacter is not { } target) return;
        _character.DealDamage(target);
        // Seconds between strikes: an attack speed of 2 gives 0.5. IdleState counts it down, and
        // attacks again only at zero or below.
        _character.AttackCooldown = 1f / _character.AttackSpeed;
    }

    private void ReturnToIdle() => _character.StateController?.SetState(StateController.IdleState);

    public override void Update() => WeaponAim.TrackTarget(_character);

    public override void Exit()
    {
        _character.AttackAnimationHit -= _onAttackAnimationHit;
        _character.AttackAnimationCompleted -= _onAttackAnimationCompleted;
        // IsIdle is left alone here; IdleState's Enter, which runs after this exit, sets it.
        if (IsTurret) _character.WeaponAnimator!.Animator?.SetBool(WeaponAnimator.IsAttacking, false);
        if (_subscribedTarget is not null) _subscribedTarget.CharacterDiedEvent.Remove(_onAttackAnimationCompleted);
        _subscribedTarget = null;
    }
}
