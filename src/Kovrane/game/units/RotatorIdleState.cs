namespace Kovrane.Game;

/// <summary>
/// The rotator's active state: its blade turns at the unit's attack speed and each enemy
/// the blade touches takes a hit. In the recording mode a blade switch stops the old blade;
/// the next entry binds and turns the new one.
/// </summary>
public sealed class RotatorIdleState : State
{
    private CreativeRotatorCharacter? _creativeRotatorCharacter;
    private RotatorCharacter? _rotatorCharacter;
    private RotatorWeapon? _boundWeapon;
    private readonly Action<EnemyCharacter> _onEnemyHit;
    private readonly Action _onRotatorWeaponChanged;
    private readonly Action _onRotatorWeaponWillChange;

    public RotatorIdleState(Character character) : base(character)
    {
        _onEnemyHit = OnEnemyHit;
        _onRotatorWeaponChanged = OnRotatorWeaponChanged;
        _onRotatorWeaponWillChange = OnRotatorWeaponWillChange;
    }

    public override void Enter()
    {
        _character.Animator?.Play("Idle");
        _rotatorCharacter = _character as RotatorCharacter;
        _creativeRotatorCharacter = _character as CreativeRotatorCharacter;
        if (_creativeRotatorCharacter is { } creative)
        {
            creative.RotatorWeaponChanged += _onRotatorWeaponChanged;
            creative.RotatorWeaponWillChange += _onRotatorWeaponWillChange;
        }
        Bind(_rotatorCharacter?.RotatorWeapon);
        _boundWeapon?.SetRotationSpeed(_character.AttackSpeed);
    }

    private void OnEnemyHit(EnemyCharacter enemy) => _character.DealDamage(enemy);

    // The blade keeps turning until the pause state stops it; the recording-mode handlers stay.
    public override void Exit() => Unbind();

    private void OnRotatorWeaponWillChange()
    {
        _boundWeapon?.StopRotation();
        Unbind();
        if (_creativeRotatorCharacter is { } creative)
        {
            creative.RotatorWeaponChanged -= _onRotatorWeaponChanged;
            creative.RotatorWeaponWillChange -= _onRotatorWeaponWillChange;
        }
    }

    private void OnRotatorWeaponChanged()
    {
        Bind(_rotatorCharacter?.RotatorWeapon);
        if (_creativeRotatorCharacter is { } creative)
        {
            creative.RotatorWeaponChanged += _onRotatorWeaponChanged;
            creative.RotatorWeaponWillChange += _onRotatorWeaponWillChange;
        }
        _boundWeapon?.SetRotationSpeed(_character.AttackSpeed);
    }

    // The blade subscribed to is remembered, so a switch of the unit's blade in between
    // still unsubscribes the right one.
    private void Bind(RotatorWeapon? weapon)
    {
        Unbind();
        _boundWeapon = weapon;
        if (weapon is not null) weapon.EnemyHit += _onEnemyHit;
    }

    private void Unbind()
    {
        if (_boundWeapon is { } weapon) weapon.EnemyHit -= _onEnemyHit;
        _boundWeapon = null;
    }
}
