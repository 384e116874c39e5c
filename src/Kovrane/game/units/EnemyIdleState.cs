namespace Kovrane.Game;

/// <summary>An enemy's first state: it sets off for the base at once when there is one.</summary>
public sealed class EnemyIdleState : State
{
    public EnemyIdleState(Character character) : base(character) { }

    public override void Enter()
    {
        _character.Animator?.Play("Idle");
        if (_character.SpawnController?.BaseCharacter is not null)
            _character.StateController?.SetState(StateController.MoveState);
    }

    public override void Exit() { }
}
