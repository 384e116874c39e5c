namespace Kovrane.Game;

/// <summary>Freezes the unit's animations: its sprite sheet stops and its weapon's animator runs at speed 0.</summary>
public sealed class PauseState : State
{
    private float _weaponAnimatorSpeed;

    public PauseState(Character character) : base(character) { }

    public override void Enter()
    {
        _character.Animator?.Pause(true);
        if (_character.WeaponAnimator?.Animator is { } weapon)
        {
            _weaponAnimatorSpeed = weapon.Speed;
            weapon.Speed = 0f;
        }
    }

    public override void Exit()
    {
        _character.Animator?.Pause(false);
        if (_character.WeaponAnimator?.Animator is { } weapon) weapon.Speed = _weaponAnimatorSpeed;
    }
}
