using Kovrane.Engine;
using Kovrane.Engine.Physics;

namespace Kovrane.Game;

/// <summary>
/// A spinning blade: a trigger collider turned by its physics body. Each time its contact
/// with an enemy's collider begins it reports that enemy; an enemy that stays inside is
/// reported once, and a dying enemy, whose collider is off, not at all.
/// </summary>
public sealed class RotatorWeapon : Component
{
    /// <summary>Degrees per second for each unit of attack speed.</summary>
    public const float DefaultRotationSpeed = 360f;

    public Action<EnemyCharacter>? EnemyHit;
    public PhysicsBody2D? PhysicsBody;
    public float RotationSpeed = DefaultRotationSpeed;

    protected override void OnCreate() => PhysicsBody ??= GetComponent<PhysicsBody2D>();

    /// <summary>Spins clockwise (negative degrees) at <see cref="RotationSpeed"/> times <paramref name="attackSpeed"/>.</summary>
    public void SetRotationSpeed(float attackSpeed)
    {
        if (PhysicsBody is { } body) body.AngularVelocity = RotationSpeed * -attackSpeed;
    }

    public void StartRotation(float attackSpeed) => SetRotationSpeed(attackSpeed);

    public void StopRotation()
    {
        if (PhysicsBody is { } body) body.AngularVelocity = 0f;
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.GetComponent<EnemyCharacter>() is { } enemy) EnemyHit?.Invoke(enemy);
    }
}
