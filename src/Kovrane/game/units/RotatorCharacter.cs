namespace Kovrane.Game;

/// <summary>
/// A player unit with a spinning blade in place of an aimed weapon: no target, no cooldown
/// and no attack state. While play runs the blade turns with the unit's attack speed and
/// every enemy it touches takes a hit; paused, it stands still.
/// </summary>
public class RotatorCharacter : Character
{
    /// <summary>The active blade; set on the template.</summary>
    public RotatorWeapon? RotatorWeapon;

    private RotatorIdleState? _idleState;
    private RotatorPauseState? _pauseState;

    // No die state: nothing in a run strikes a rotator, and a request to die is refused by the machine.
    public override void InitializeCharacter(bool isHome, bool fromPool)
    {
        var states = StateController ?? throw new InvalidOperationException($"{this} has no state controller.");
        states.AddState(StateController.IdleState, _idleState ??= new RotatorIdleState(this));
        states.AddState(StateController.PauseState, _pauseState ??= new RotatorPauseState(this));
        base.InitializeCharacter(isHome, fromPool);
    }
}
