using System.Numerics;

namespace Kovrane.Engine.Physics;

/// <summary>
/// A kinematic body: in every fixed step, after the fixed-update hooks, it turns its object
/// by <see cref="AngularVelocity"/> and moves it by <see cref="Velocity"/>. It does not push
/// or get pushed; colliders on its object and below it count as one body and never touch
/// each other.
/// </summary>
public sealed class PhysicsBody2D : Component
{
    /// <summary>Degrees per second, counter-clockwise positive (negative turns clockwise).</summary>
    public float AngularVelocity { get; set; }

    /// <summary>World units per second.</summary>
    public Vector2 Velocity { get; set; }

    internal int WorldIndex = -1;

    protected override void OnEnable() => Runtime.Current.Physics.Add(this);
    protected override void OnDisable() => Runtime.Current.Physics.Remove(this);

    internal void Integrate(float dt)
    {
        if (AngularVelocity != 0f) Transform.LocalRotation += AngularVelocity * dt;
        if (Velocity != Vector2.Zero)
        {
            var p = Transform.Position;
            Transform.Position = new Vector3(p.X + Velocity.X * dt, p.Y + Velocity.Y * dt, p.Z);
        }
    }
}
