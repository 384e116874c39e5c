using System.Collections;
using Kovrane.Engine.Physics;

namespace Kovrane.Engine;

/// <summary>
/// A piece of behaviour on a <see cref="GameObject"/>. The runtime calls the hooks in
/// this order: <see cref="OnCreate"/> once (when added to an active object, or when its
/// object first becomes active), <see cref="OnEnable"/> whenever it becomes active and
/// enabled, <see cref="OnStart"/> once before its first frame, then every frame
/// <see cref="OnUpdate"/> and <see cref="OnLateUpdate"/> (and <see cref="OnFixedUpdate"/>
/// per fixed step), <see cref="OnDisable"/> when it stops being active and enabled, and
/// <see cref="OnDestroy"/> last. The frame order itself is written down in <see cref="Runtime"/>;
/// the moves of a component's life, in <see cref="ComponentStates.CanMove"/>.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    internal FrameHooks Hooks; // set when created
    internal long CreationIndex; // set when created

    /// <summary>Where this component is in its life; <see cref="MoveTo"/> is the only way to change it.</summary>
    internal ComponentState State { get; private set; }

    /// <summary>Created (its create hook called) and not destroyed.</summary>
    internal bool Created => State is not (ComponentState.Added or ComponentState.AwaitingBuild or ComponentState.Destroyed);

    /// <summary>Its start hook has run (it may be disabled since) and it is not destroyed.</summary>
    internal bool Started => State is ComponentState.Started or ComponentState.Disabled;

    internal bool DestroyedFlag => State == ComponentState.Destroyed;

    /// <summary>Its destroy hook is running: destroying it (or its object) again from there is a no-op.</summary>
    internal bool InDestroyHook;

    /// <summary>Moves this component's life on; a move its life does not allow is an engine fault and throws here.</summary>
    internal void MoveTo(ComponentState next)
    {
        if (!State.CanMove(next))
            throw new InvalidOperationException($"{this} cannot go from {State} to {next}: not a move of a component's life.");
        var wasStarted = State == ComponentState.Started;
        State = next;
        // Frame hooks reach exactly the started ones: they join and leave the runtime's passes here.
        if (wasStarted != (next == ComponentState.Started)) Runtime.Current.OnLiveChanged(this, !wasStarted);
    }

    public GameObject GameObject
    {
        get => _gameObject;
        internal set
        {
            _gameObject = value;
            _transform = value.Transform;
        }
    }
    private GameObject _gameObject = null!;

    // An object's transform is its own for life; kept here, a component's every frame reads of it
    // skip a trip through the object.
    public Transform Transform => _transform;
    private Transform _transform = null!;
    public string Name => GameObject.Name;

    /// <summary>Lower values run their create hook first when a scene or template is built.</summary>
    public virtual int ExecutionOrder => 0;

    public bool IsDestroyed => DestroyedFlag;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (GameObject.UiCares(this)) UI.UiChanges.Touch();
            Runtime.Current.OnComponentEnabledChanged(this);
        }
    }

    /// <summary>
    /// While set, the update hook is not called, though the component stays enabled and started:
    /// one with nothing to do most frames (an effect that has played out, a flash that has faded)
    /// sleeps rather than being called by the thousand only to return. Set while the update pass
    /// runs, it counts from the component's place in the pass: woken ahead of the running turn it
    /// is called this frame, behind it from the next.
    /// </summary>
    protected internal bool UpdateAsleep
    {
        get => _updateAsleep;
        set
        {
            if (_updateAsleep == value) return;
            _updateAsleep = value;
            if (State == ComponentState.Started && Hooks.Update) Runtime.Current.OnUpdateAsleepChanged(this);
        }
    }
    private bool _updateAsleep;

    public bool IsActiveAndEnabled => !DestroyedFlag && _enabled && GameObject.ActiveInHierarchy;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => GameObject.AddComponent<T>();

    protected virtual void OnCreate() { }
    protected virtual void OnEnable() { }
    protected virtual void OnStart() { }
    protected virtual void OnUpdate() { }
    protected virtual void OnLateUpdate() { }
    protected virtual void OnFixedUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnAppPause(bool paused) { }
    protected virtual void OnAppFocus(bool focused) { }
    protected virtual void OnAppQuit() { }
    /// <summary>A trigger contact of a collider on this object with <paramref name="other"/> began (physics pass of the frame).</summary>
    protected virtual void OnTriggerEnter2D(Collider2D other) { }
    /// <summary>A trigger contact with <paramref name="other"/> ended, or one of the two colliders left the physics world.</summary>
    protected virtual void OnTriggerExit2D(Collider2D other) { }

    // The runtime calls the hooks through these, so overrides stay protected everywhere.
    internal void CallCreate() => OnCreate();
    internal void CallEnable() => OnEnable();
    internal void CallStart() => OnStart();
    internal void CallUpdate() => OnUpdate();
    internal void CallLateUpdate() => OnLateUpdate();
    internal void CallFixedUpdate() => OnFixedUpdate();
    internal void CallDisable() => OnDisable();
    internal void CallDestroy() => OnDestroy();
    internal void CallAppPause(bool paused) => OnAppPause(paused);
    internal void CallAppFocus(bool focused) => OnAppFocus(focused);
    internal void CallAppQuit() => OnAppQuit();
    internal void CallTriggerEnter2D(Collider2D other) => OnTriggerEnter2D(other);
    internal void CallTriggerExit2D(Collider2D other) => OnTriggerExit2D(other);

    /// <summary>
    /// Starts a routine hosted by this component. Its first step runs inside this call;
    /// it stops when the component is destroyed or its object becomes inactive.
    /// </summary>
    public RoutineHandle StartRoutine(IEnumerator routine) => Runtime.Current.Routines.Start(this, routine);

    /// <summary>Stops a routine; an empty or finished handle is fine.</summary>
    public void StopRoutine(RoutineHandle? handle) => handle?.Stop();

    public void StopAllRoutines() => Runtime.Current.Routines.StopAll(this);

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/> of game time.</summary>
    public RoutineHandle Invoke(Action action, float seconds) => StartRoutine(DelayedCall(action, seconds));

    private static IEnumerator DelayedCall(Action action, float seconds)
    {
        yield return Wait.Seconds(seconds);
        action();
    }

    public override string ToString() => $"{GetType().Name} on '{(GameObject is null ? "?" : GameObject.Name)}'";
}
