using Kovrane.Content;
using Kovrane.Engine;

namespace Kovrane.Game;

/// <summary>
/// Plays the unit's death and hands it back to the spawner, once: when the die clip
/// completes, or 2 seconds after entry for a clip that never says so. The base is only
/// hidden; it stays on the board.
/// </summary>
public sealed class DieState : State
{
    /// <summary>Seconds after which a unit whose die clip never completed is handed back anyway.</summary>
    public const float FallbackSeconds = 2.0f;

    // Game time in double precision: a float total steps by seconds after months of uptime.
    private double _enterTime;
    private bool _isDespawned;
    // True from Enter until this death hands the unit back or the state is left. Reset
    // clears _isDespawned when the pool takes the unit back, so that flag alone cannot keep
    // a late clip event from handing the unit back a second time.
    private bool _isDying;
    private readonly Action _onDieAnimationCompleted;

    public DieState(Character character) : base(character) => _onDieAnimationCompleted = OnDieAnimationCompleted;

    public bool IsDespawned => _isDespawned;

    public override void Enter()
    {
        _isDespawned = false;
        _isDying = true;
        _character.Animator?.Play("Die");
        _character.DieAnimationCompleted += _onDieAnimationCompleted;
        _enterTime = Time.GameTimeAsDouble;
        if (_character.BodyCollider is { } body) body.Enabled = false;
    }

    // A clip that completes after the fallback has already handed the unit back must not
    // hand it back a second time.
    private void OnDieAnimationCompleted()
    {
        if (_isDying && !_isDespawned) DespawnCharacter();
    }

    public void DespawnCharacter()
    {
        _isDespawned = true;
        _isDying = false;
        _character.CharacterTransform?.GameObject.SetActive(false);
        if (_character.CharacterData?.CharacterId != GameResources.BaseCharacterId)
            _character.SpawnController?.DespawnCharacter(_character);
    }

    public override void Tick()
    {
        if (_isDying && !_isDespawned && Time.GameTimeAsDouble - _enterTime >= FallbackSeconds) DespawnCharacter();
    }

    public override void Exit()
    {
        _isDying = false;
        _character.DieAnimationCompleted -= _onDieAnimationCompleted;
    }

    public override void ResetState() => _isDespawned = false;
}
