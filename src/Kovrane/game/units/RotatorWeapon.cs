using Kovrane.Engine;
using Kovrane.Engine.Physics;

namespace Kovrane.Game;

/// <summary>
/// A spinning blade: trigger colliders (its arms) turned by its physics body. Each time the
/// blade's contact with an enemy's collider begins it reports that enemy; an enemy that stays
/// inside is reported once, and a dying enemy, whose collider is off, not at all.
/// </summary>
public sealed class RotatorWeapon : Component
{
    /// <summary>Degrees per second for each unit of attack speed.</summary>
    public const float DefaultRotationSpeed = 360f;

    public Action<EnemyCharacter>? EnemyHit;
    public PhysicsBody2D? PhysicsBody;
    public float RotationSpeed = DefaultRotationSpeed;

    // Arms touching each collider: an enemy lying over two crossed arms is one contact of the
    // blade, begun when the first arm touches it and over when the last one leaves.
    private readonly Dictionary<Collider2D, int> _armContacts = new();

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
        var arms = _armContacts.GetValueOrDefault(other);
        _armContacts[other] = arms + 1;
        if (arms > 0) return;
        if (other.GetComponent<EnemyCharacter>() is { } enemy) EnemyHit?.Invoke(enemy);
    }

    protected override void OnTriggerExit2D(Collider2D other)
    {
        if (!_armContacts.TryGetValue(other, out var arms)) return;
        if (arms > 1) _armContacts[other] = arms - 1;
        else _armContacts.Remove(other);
    }

    // A hidden blade hears no contact end, so it starts afresh when shown again.
    protected override void OnDisable() => _armContacts.Clear();
}
