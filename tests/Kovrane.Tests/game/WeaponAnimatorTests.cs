using System.Numerics;
using Kovrane.Engine;
using Kovrane.Engine.Animation;
using Kovrane.Game;

namespace Kovrane.Tests.Game;

public sealed class WeaponAnimatorTests : GameTest
{
    [Fact]
    public void The_turret_relays_one_hit_and_one_end_per_attack_and_a_speed_of_0_holds_it()
    {
        Host.FrameDelta = 0.125f;
        var weapon = new GameObject("weapon");
        var picture = new GameObject("picture", weapon);
        var animator = weapon.AddComponent<Animator>();
        animator.Controller = WeaponAnimator.CreateTurretController(0.5f, 0.25f, WeaponAnimator.ThrustPose(0.1f, 0.25f, 0.5f));
        var relay = weapon.AddComponent<WeaponAnimator>();
        Assert.Same(animator, relay.Animator);
        var heard = new List<string>();
        relay.OnAttackAnimationHit += () => heard.Add($"hit {picture.Transform.LocalPosition.Y:0.00}");
        relay.OnAttackAnimationCompleted += () =>
        {
            heard.Add("end");
            // What the attack state does at the end event: back to idle.
            relay.Animator!.SetBool(WeaponAnimator.IsAttacking, false);
            relay.Animator.SetBool(WeaponAnimator.IsIdle, true);
        };

        relay.Animator!.SetBool(WeaponAnimator.IsIdle, false);
        relay.Animator.SetBool(WeaponAnimator.IsAttacking, true);
        Host.Step(1); // into the attack
        var saved = relay.Animator.Speed; // the pause state
        relay.Animator.Speed = 0;
        Host.Step(20);
        Assert.Empty(heard);
        relay.Animator.Speed = saved;
        Host.Step(6);
        // The pose is applied after the events of a frame, so the hit sees the previous frame's thrust.
        Assert.Equal(new[] { "hit 0.05", "end" }, heard);
        Assert.Equal(WeaponAnimator.IdleStateName, relay.Animator.CurrentStateName);

        heard.Clear();
        relay.OnAttackAnimationHitEvent(); // no listener needed for the relay to be safe
        new GameObject("bare").AddComponent<WeaponAnimator>().OnAttackAnimationCompletedEvent();
        Assert.Equal(new[] { "hit 0.00" }, heard);
        Assert.Equal(Vector3.Zero, picture.Transform.LocalPosition with { Y = 0 });
    }
}
