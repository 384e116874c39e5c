using Kovrane.Engine;

namespace Kovrane.Game;

public enum WeaponType
{
    Turret = 0,
}

/// <summary>
/// Sits on a unit's weapon and relays the weapon animation's hit and end events to the
/// unit. The weapon's clips are driven by the bool parameters "IsIdle" and "IsAttacking".
/// </summary>
public sealed class WeaponAnimator : Component
{
    public const string IsIdle = "IsIdle";
    public const string IsAttacking = "IsAttacking";
    public const string HitEventName = nameof(OnAttackAnimationHitEvent);
    public const string CompletedEventName = nameof(OnAttackAnimationCompletedEvent);

    public WeaponType WeaponType = WeaponType.Turret;
    public IWeaponClipPlayer? Animator;

    public Action? OnAttackAnimationHit;
    public Action? OnAttackAnimationCompleted;

    public void OnAttackAnimationHitEvent() => OnAttackAnimationHit?.Invoke();
    public void OnAttackAnimationCompletedEvent() => OnAttackAnimationCompleted?.Invoke();
}
