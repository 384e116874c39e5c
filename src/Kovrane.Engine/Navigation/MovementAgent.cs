using System.Numerics;

namespace Kovrane.Engine.Navigation;

/// <summary>
/// Walks its object over a <see cref="PathGrid"/> towards <see cref="Destination"/> (or the
/// position of <see cref="Target"/> when one is set), at most <see cref="MaxSpeed"/> world
/// units per second of game time, in its update hook. While the destination lies in the
/// grid's goal cell the agent follows the grid's flow field, so it takes the latest field
/// after every rescan; otherwise, and where the field has no way, it walks straight. It
/// stops once its centre is within <see cref="StoppingDistance"/> of the destination and
/// walks on when the destination moves away. Speed 0 or <see cref="IsStopped"/> holds it
/// where it stands. Nothing allocates per step.
/// </summary>
public sealed class MovementAgent : Component
{
    private const int MaxLegsPerStep = 8;

    /// <summary>World units per second; 0 or less stands still.</summary>
    public float MaxSpeed { get; set; } = 1f;

    /// <summary>Holds the agent where it stands, whatever its speed.</summary>
    public bool IsStopped { get; set; }

    /// <summary>The agent counts as arrived once its centre is this close to the destination.</summary>
    public float StoppingDistance { get; set; } = 0.2f;

    /// <summary>Where the agent walks (x and y; the agent keeps its own z).</summary>
    public Vector3 Destination { get; set; }

    /// <summary>When set, the destination follows this node's position every step.</summary>
    public Transform? Target { get; set; }

    /// <summary>The grid to follow; <see cref="PathGrid.Active"/> when not set.</summary>
    public PathGrid? Grid { get; set; }

    /// <summary>The velocity of the last step (zero while standing or arrived).</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>True while the agent stands within the stopping distance of its destination.</summary>
    public bool ReachedDestination { get; private set; }

    /// <summary>The straight distance from the agent to its destination at the last step.</summary>
    public float RemainingDistance { get; private set; }

    // A destination set before this agent was added is taken over here.
    protected override void OnCreate() => Target ??= GetComponent<DestinationSetter>()?.Target;

    protected override void OnUpdate() => Step(Time.DeltaTime);

    protected override void OnDisable() => Velocity = Vector3.Zero;

    /// <summary>One movement step of <paramref name="dt"/> seconds (the update hook calls it with the frame's game time).</summary>
    public void Step(float dt)
    {
        if (Target is { } target && GameObject.IsAlive(target.GameObject)) Destination = target.Position;

        var position = Transform.Position;
        var here = new Vector2(position.X, position.Y);
        var destination = new Vector2(Destination.X, Destination.Y);
        RemainingDistance = Vector2.Distance(here, destination);
        ReachedDestination = RemainingDistance <= StoppingDistance;

        if (ReachedDestination || IsStopped || MaxSpeed <= 0f || dt <= 0f)
        {
            Velocity = Vector3.Zero;
            return;
        }

        var grid = Grid ?? PathGrid.Active;
        var onField = grid is not null && grid.WorldToCell(destination) == grid.Goal;
        // The step is cut at each waypoint and the next one taken from there, so a long
        // frame bends round corners instead of running through a blocked cell.
        var left = MaxSpeed * dt;
        var at = here;
        for (var leg = 0; leg < MaxLegsPerStep && left > 1e-7f; leg++)
        {
            var waypoint = onField && grid!.TryGetWaypoint(at, out var next) ? next : destination;
            var toWaypoint = waypoint - at;
            var length = toWaypoint.Length();
            if (length <= 1e-6f) break;
            var step = MathF.Min(left, length);
            at += toWaypoint * (step / length);
            left -= step;
            if (Vector2.Distance(at, destination) <= StoppingDistance) break;
        }
        var move = at - here;
        if (move != Vector2.Zero) Transform.Position = new Vector3(at.X, at.Y, position.Z);
        Velocity = new Vector3(move.X / dt, move.Y / dt, 0f);

        RemainingDistance = Vector2.Distance(at, destination);
        ReachedDestination = RemainingDistance <= StoppingDistance;
    }
}
