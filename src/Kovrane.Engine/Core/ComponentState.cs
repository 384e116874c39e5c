namespace Kovrane.Engine;

/// <summary>
/// Where a component is in its life. Only the runtime moves it, and only along the moves
/// of <see cref="ComponentStates.CanMove"/>.
/// </summary>
internal enum ComponentState
{
    /// <summary>On its object, not created yet: the object has not been active since.</summary>
    Added,
    /// <summary>Added inside a build: created when the outermost build ends.</summary>
    AwaitingBuild,
    /// <summary>Created, not enabled, never started.</summary>
    Created,
    /// <summary>Enabled, its start queued for the next start pass (queued as its enable hook returns).</summary>
    Enabled,
    /// <summary>Disabled again before its start, still in the start queue: the start pass makes it <see cref="Created"/>.</summary>
    DisabledBeforeStart,
    /// <summary>Enabled and started: it gets the frame hooks.</summary>
    Started,
    /// <summary>Started, then disabled; enabling it again starts nothing.</summary>
    Disabled,
    /// <summary>Gone for good.</summary>
    Destroyed,
}

internal static class ComponentStates
{
    /// <summary>The legal moves of a component's life, and the only ones.</summary>
    public static bool CanMove(this ComponentState from, ComponentState to) => (from, to) switch
    {
        (ComponentState.Added, ComponentState.AwaitingBuild) => true,
        (ComponentState.AwaitingBuild, ComponentState.Added) => true, // its build ended with the object inactive
        (ComponentState.Added or ComponentState.AwaitingBuild, ComponentState.Created) => true,
        (ComponentState.Created, ComponentState.Enabled) => true,
        (ComponentState.Enabled, ComponentState.Started) => true,
        (ComponentState.Enabled, ComponentState.DisabledBeforeStart) => true,
        (ComponentState.DisabledBeforeStart, ComponentState.Enabled) => true, // still queued: not queued twice
        (ComponentState.DisabledBeforeStart, ComponentState.Created) => true, // the start pass, or its own enable hook, dropped it
        (ComponentState.Started, ComponentState.Disabled) => true,
        (ComponentState.Disabled, ComponentState.Started) => true, // enabled again
        (not ComponentState.Destroyed, ComponentState.Destroyed) => true,
        _ => false,
    };

    /// <summary>Live: its enable hook has run and its disable hook has not since.</summary>
    public static bool IsLive(this ComponentState state) => state is ComponentState.Enabled or ComponentState.Started;
}
