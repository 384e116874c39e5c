using System.Numerics;
using Kovrane.Engine;
using Kovrane.Engine.Animation;

namespace Kovrane.Game;

/// <summary>Kinds of weapon; the weapon states aim and drive only a turret.</summary>
public enum WeaponType
{
    Turret = 0,
}

/// <summary>
/// Sits on a weapon's object beside its engine <see cref="Engine.Animation.Animator"/> and relays
/// the attack clip's two animation events, "OnAttackAnimationHitEvent" and
/// "OnAttackAnimationCompletedEvent", to the unit. The unit's states drive the animator
/// through the bools "IsIdle" and "IsAttacking".
/// </summary>
public sealed class WeaponAnimator : Component
{
    public const string IsIdle = "IsIdle";
    public const string IsAttacking = "IsAttacking";
    public const string HitEventName = nameof(OnAttackAnimationHitEvent);
    public const string CompletedEventName = nameof(OnAttackAnimationCompletedEvent);
    public const string IdleStateName = "Idle";
    public const string AttackStateName = "Attack";

    public WeaponType WeaponType = WeaponType.Turret;

    /// <summary>The weapon's engine animator; found on the same object when left unset.</summary>
    public Animator? Animator;

    public event Action? OnAttackAnimationHit;
    public event Action? OnAttackAnimationCompleted;

    protected override void OnCreate()
    {
        Animator ??= GetComponent<Animator>();
        // The two names the turret controller's attack clip fires, bound by hand: the animator calls nothing by reflection.
        if (Animator is { } animator)
        {
            animator.EventMap[HitEventName] = OnAttackAnimationHitEvent;
            animator.EventMap[CompletedEventName] = OnAttackAnimationCompletedEvent;
        }
    }

    /// <summary>Bound to the attack clip's hit event.</summary>
    public void OnAttackAnimationHitEvent() => OnAttackAnimationHit?.Invoke();

    /// <summary>Bound to the attack clip's end event.</summary>
    public void OnAttackAnimationCompletedEvent() => OnAttackAnimationCompleted?.Invoke();

    /// <summary>
    /// The standard turret controller: "Idle" loops until "IsAttacking" is set; "Attack" plays
    /// once, fires the hit event at <paramref name="hitTime"/> and the end event at its end
    /// (<paramref name="attackLength"/>), then goes back to "Idle" once "IsIdle" is set (at
    /// once if it already is). The optional poses move the weapon while each clip plays.
    /// </summary>
    public static AnimatorController CreateTurretController(float attackLength, float hitTime,
        Action<GameObject, float>? attackPose = null, float idleLength = 1f, Action<GameObject, float>? idlePose = null)
    {
        if (!(attackLength > 0)) throw new ArgumentOutOfRangeException(nameof(attackLength), "an attack clip needs a length above 0");
        if (hitTime < 0 || hitTime > attackLength) throw new ArgumentOutOfRangeException(nameof(hitTime), "the hit must come within the attack clip");
        var idle = new AnimationClip(IdleStateName, idleLength, isLoop: true) { Pose = idlePose };
        var attack = new AnimationClip(AttackStateName, attackLength) { Pose = attackPose }
            .AddEvent(hitTime, HitEventName)
            .AddEvent(attackLength, CompletedEventName);
        return new AnimatorController("Turret")
            .AddState(IdleStateName, idle)
            .AddState(AttackStateName, attack)
            .AddBool(IsIdle, true)
            .AddBool(IsAttacking)
            .AddTransition(IdleStateName, AttackStateName, null, (IsAttacking, true))
            .AddTransition(AttackStateName, AttackStateName, 1f, (IsAttacking, true))
            .AddTransition(AttackStateName, IdleStateName, null, (IsIdle, true), (IsAttacking, false));
    }

    /// <summary>
    /// An attack pose for <see cref="CreateTurretController"/>: the weapon's first child (its
    /// picture; the weapon object itself is turned by the unit's aim) goes out along the weapon's
    /// up by <paramref name="reach"/> world units, peaks at <paramref name="hitTime"/> and is back
    /// at the clip's end (<paramref name="attackLength"/>).
    /// </summary>
    public static Action<GameObject, float> ThrustPose(float reach, float hitTime, float attackLength) => (weapon, t) =>
    {
        if (weapon.Transform.ChildCount == 0) return;
        var k = t <= hitTime
            ? (hitTime > 0 ? t / hitTime : 1)
            : (attackLength > hitTime ? 1 - (t - hitTime) / (attackLength - hitTime) : 0);
        weapon.Transform.GetChild(0).LocalPosition = new Vector3(0, reach * Math.Clamp(k, 0, 1), 0);
    };
}
