using Kovrane.Engine;

namespace Kovrane.Game;

/// <summary>A player unit that shoots its data's projectile at enemies within reach. Whether it fires arrows or shells is its projectile template's.</summary>
public sealed class RangeCharacter : Character
{
    /// <summary>Where its projectiles start; set on the template.</summary>
    public Transform? ProjectileSpawnTransform;

    // Made once and registered again at every initialisation, as the melee kind does, so
    // spawning allocates nothing; the shot record lives with the attack state.
    private RangedAttackState? _attackState;
    private IdleState? _idleState;
    private PauseState? _pauseState;
    private DieState? _dieState;

    public override void InitializeCharacter(bool isHome, bool fromPool)
    {
        var states = StateController ?? throw new InvalidOperationException($"{this} has no state controller.");
        states.AddState(StateController.AttackState, _attackState ??= new RangedAttackState(this));
        states.AddState(StateController.IdleState, _idleState ??= new IdleState(this));
        states.AddState(StateController.PauseState, _pauseState ??= new PauseState(this));
        states.AddState(StateController.DieState, _dieState ??= new DieState(this));
        base.InitializeCharacter(isHome, fromPool);
    }
}
