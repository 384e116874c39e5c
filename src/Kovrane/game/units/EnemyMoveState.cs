using System.Numerics;

namespace Kovrane.Game;

/// <summary>
/// An enemy walking to the base. Twice a second it checks for arrival (its centre within
/// about 0.32 of the base's), and on arrival strikes the base once and dies on the spot;
/// otherwise it turns to face its way.
/// </summary>
public sealed class EnemyMoveState : State
{
    /// <summary>Squared distance from the base's centre at which an enemy has arrived.</summary>
    public const float ArrivalDistanceSquared = 0.1f;

    private EnemyCharacter? _enemyCharacter;

    public EnemyMoveState(Character character) : base(character) { }

    public override void Enter()
    {
        _enemyCharacter = _character as EnemyCharacter;
        if (_enemyCharacter?.MovementAgent is { } agent) agent.MaxSpeed = _character.CharacterData?.MoveSpeed ?? 0f;
        _character.Animator?.Play("Move");
        if (_enemyCharacter?.DestinationSetter is { } setter && _character.SpawnController?.BaseCharacter is { } home)
            setter.Target = home.Transform;
    }

    public override void Tick()
    {
        if (_character.SpawnController?.BaseCharacter is not { } home) return;
        if (Vector3.DistanceSquared(home.Position, _character.Position) < ArrivalDistanceSquared)
        {
            _character.DealDamage(home);
            _character.Die();
            return;
        }
        UpdateCharacterScale();
    }

    private void UpdateCharacterScale()
    {
        if (_enemyCharacter?.MovementAgent is not { } agent) return;
        var velocity = agent.Velocity;
        if (velocity.Length() <= 0.01f) return;
        var wanted = velocity.X < 0 ? -1f : 1f;
        var scale = _character.Transform.LocalScale;
        if (MathF.Abs(scale.X - wanted) > 0.01f) _character.Transform.LocalScale = new Vector3(wanted, scale.Y, scale.Z);
    }

    public override void Exit()
    {
        if (_enemyCharacter?.MovementAgent is { } agent) agent.MaxSpeed = 0f;
    }
}
