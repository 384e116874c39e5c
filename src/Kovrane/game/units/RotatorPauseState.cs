namespace Kovrane.Game;

/// <summary>Stops the rotator's blade; its sprite sheet plays on.</summary>
public sealed class RotatorPauseState : State
{
    private RotatorCharacter? _rotatorCharacter;

    public RotatorPauseState(Character character) : base(character) { }

    public override void Enter()
    {
        _rotatorCharacter = _character as RotatorCharacter;
        _rotatorCharacter?.RotatorWeapon?.StopRotation();
    }

    public override void Exit() { }
}
