using System.Numerics;
using Kovrane.Engine.Physics;

namespace Kovrane.Engine;

/// <summary>
/// The engine's main loop state: clocks, input, scenes, components and routines.
/// One runtime is current at a time (<see cref="Current"/>); a host creates it, feeds
/// it input and calls <see cref="Step"/> once per frame. A new runtime needs the last one
/// to have quit (<see cref="Quit"/>, or disposing it or its host): objects and components
/// find their runtime through <see cref="Current"/>, so a second live one would silently
/// take them over.
///
/// The order of one frame, fixed here and nowhere else:
///  1. clocks advance (game, unscaled, real, time since scene load);
///  2. background scene loads make progress, and one may switch the scene;
///  3. start hooks of components created since the last frame (until none is left);
///  4. fixed steps, as many as game time asks for: in each, <see cref="Component.OnFixedUpdate"/> hooks,
///     then physics bodies turn and move (<see cref="Physics.PhysicsWorld2D"/>); then, once in a frame
///     that had a fixed step, the physics pass: colliders take their shapes from their transforms,
///     and trigger contacts that ended raise <see cref="Component.OnTriggerExit2D"/>, then new ones
///     <see cref="Component.OnTriggerEnter2D"/>. A frame without a fixed step has no physics pass
///     (its first overlap query takes the shapes instead);
///  5. the UI pointer pass (<see cref="BeforeUpdate"/>), then update hooks, in creation order
///     (path-finding agents walk in theirs);
///  6. routines whose wait is over;
///  7. tweens;
///  8. late-update hooks;
///  9. drawing and the audio device's update (the host, between <see cref="Step"/> and <see cref="EndFrame"/>);
/// 10. end-of-frame routines, destroyed entries dropped, per-frame input flags cleared.
/// Components created during a frame start at step 3 of the next one.
/// </summary>
public sealed class Runtime : IDisposable
{
    private static Runtime? _current;

    private readonly List<Component> _components = new();
    private readonly HookPass _updaters = new(FrameHook.Update);
    private readonly HookPass _lateUpdaters = new(FrameHook.LateUpdate);
    private readonly HookPass _fixedUpdaters = new(FrameHook.FixedUpdate);
    private long _nextCreationIndex;
    private readonly List<Component> _startQueue = new();
    private readonly List<Component> _pendingCreate = new();
    private readonly List<Component> _scratch = new();
    private int _buildDepth;
    private bool _hasDestroyed;

    public Runtime()
    {
        if (_current is not null)
            throw new InvalidOperationException(
                "Another engine runtime is still running in this process: quit it (or dispose its host) before creating a new one.");
        Clock = new Clock();
        Input = new InputState();
        Screen = new ScreenInfo();
        Routines = new RoutineScheduler(this);
        Scenes = new SceneManager(this);
        Tweens = new TweenRunner(this);
        Pools = new PoolManager(this);
        Physics = new PhysicsWorld2D();
        _current = this;
    }

    public static Runtime Current => _current ?? throw new InvalidOperationException("No engine runtime is running.");
    public static bool HasCurrent => _current is not null;

    public Clock Clock { get; }
    public InputState Input { get; }
    public ScreenInfo Screen { get; }
    public SceneManager Scenes { get; }
    public RoutineScheduler Routines { get; }
    public TweenRunner Tweens { get; }
    public PoolManager Pools { get; }
    public PhysicsWorld2D Physics { get; }

    /// <summary>The sound device; silent until the host installs a real one.</summary>
    public IAudioDevice Audio { get; set; } = new NullAudioDevice();

    /// <summary>
    /// The stored preferences, read from prefs.json in <see cref="AppPaths.DataDirectory"/>
    /// on first use. Tests set their own (<c>new Preferences(tempDir)</c>) before using it.
    /// </summary>
    public Preferences Prefs
    {
        get => _prefs ??= new Preferences(AppPaths.DataDirectory);
        set => _prefs = value;
    }
    private Preferences? _prefs;

    public bool IsPaused { get; private set; }
    public bool HasFocus { get; private set; } = true;
    public bool IsQuitting { get; private set; }
    public bool HasQuit { get; private set; }

    /// <summary>Asks the host to close the app at the end of this frame; any thread may ask (a signal handler does).</summary>
    public bool QuitRequested => _quitRequested;
    public void RequestQuit() => _quitRequested = true;
    private volatile bool _quitRequested;

    /// <summary>Steps 1 to 8 of a frame.</summary>
    public void Step(float deltaSeconds, double realNow)
    {
        if (HasQuit) return;
        Clock.Advance(deltaSeconds, realNow);
        Scenes.Update();
        RunStarts();

        var fixedSteps = Clock.TakeFixedSteps();
        for (var s = 0; s < fixedSteps; s++)
        {
            _fixedUpdaters.Run();
            Physics.Simulate(Clock.FixedDeltaTime);
        }
        // Contacts change only with a step; a faster display's frames in between cost physics nothing.
        if (fixedSteps > 0) Physics.UpdateContacts();
        else Physics.FrameWithoutStep();

        BeforeUpdate?.Invoke();
        _updaters.Run();
        Routines.Update();
        Tweens.Update();
        _lateUpdaters.Run();
    }

    /// <summary>Hook for frame systems that run after the fixed steps, before any update hook (the UI's pointer pass).</summary>
    public event Action? BeforeUpdate;

    /// <summary>Step 10 of a frame.</summary>
    public void EndFrame()
    {
        Routines.EndOfFrame();
        if (_hasDestroyed)
        {
            _components.RemoveAll(static c => c.DestroyedFlag);
            _hasDestroyed = false;
        }
        Input.EndFrame();
    }

    /// <summary>A component became started (enabled, on an active object) or stopped being so.</summary>
    internal void OnLiveChanged(Component c, bool started)
    {
        var hooks = c.Hooks;
        if (started)
        {
            if (hooks.Update) _updaters.Join(c);
            if (hooks.LateUpdate) _lateUpdaters.Join(c);
            if (hooks.FixedUpdate) _fixedUpdaters.Join(c);
        }
        else
        {
            if (hooks.Update) _updaters.Leave(c);
            if (hooks.LateUpdate) _lateUpdaters.Leave(c);
            if (hooks.FixedUpdate) _fixedUpdaters.Leave(c);
        }
    }

    internal void OnUpdateAsleepChanged(Component c) => _updaters.SetAsleep(c, c.UpdateAsleep);

    // The passes keep room for every created component with their hook.
    private void OnMembership(Component c, bool joined)
    {
        var hooks = c.Hooks;
        if (hooks.Update) { if (joined) _updaters.AddMember(); else _updaters.RemoveMember(); }
        if (hooks.LateUpdate) { if (joined) _lateUpdaters.AddMember(); else _lateUpdaters.RemoveMember(); }
        if (hooks.FixedUpdate) { if (joined) _fixedUpdaters.AddMember(); else _fixedUpdaters.RemoveMember(); }
    }

    private static void Invoke(Component c, Action<Component> hook)
    {
        try { hook(c); }
        catch (Exception e) { Log.Error("Engine", $"{c} threw: {e}"); }
    }

    private void RunStarts()
    {
        // Start hooks can create more components; they start in this same pass.
        for (var guard = 0; _startQueue.Count > 0 && guard < 64; guard++)
        {
            _scratch.Clear();
            _scratch.AddRange(_startQueue);
            _startQueue.Clear();
            foreach (var c in _scratch)
            {
                if (c.State == ComponentState.DisabledBeforeStart) c.MoveTo(ComponentState.Created);
                if (c.State != ComponentState.Enabled) continue; // disabled or destroyed since it was queued
                c.MoveTo(ComponentState.Started);
                Invoke(c, static x => x.CallStart());
            }
        }
        _scratch.Clear();
    }

    // ---- building: scenes and templates create their components together ----

    internal void BeginBuild() => _buildDepth++;

    internal void EndBuild()
    {
        if (--_buildDepth > 0) return;
        // Every object of the build exists and is wired: create hooks run now, lower
        // execution order first, otherwise in the order the components were added.
        var batch = _pendingCreate.ToList();
        _pendingCreate.Clear();
        var ordered = batch.Select((c, i) => (c, i)).OrderBy(t => t.c.ExecutionOrder).ThenBy(t => t.i).Select(t => t.c);
        foreach (var c in ordered)
        {
            if (c.State != ComponentState.AwaitingBuild) continue; // destroyed before its build ended
            if (c.GameObject.ActiveInHierarchy) Activate(c);
            else c.MoveTo(ComponentState.Added);
        }
    }

    /// <summary>Builds objects whose components are created together when <paramref name="build"/> returns.</summary>
    public T Build<T>(Func<T> build)
    {
        BeginBuild();
        try { return build(); }
        finally { EndBuild(); }
    }

    internal void OnComponentAdded(Component c)
    {
        if (_buildDepth > 0) { c.MoveTo(ComponentState.AwaitingBuild); _pendingCreate.Add(c); return; }
        if (c.GameObject.ActiveInHierarchy) Activate(c);
    }

    /// <summary>Create (once), enable and queue the start of a component on an active object.</summary>
    private void Activate(Component c)
    {
        if (c.State is ComponentState.Added or ComponentState.AwaitingBuild)
        {
            c.MoveTo(ComponentState.Created);
            _components.Add(c);
            c.CreationIndex = _nextCreationIndex++; // the order frame hooks run in
            c.Hooks = FrameHooks.Of(c.GetType());
            OnMembership(c, joined: true);
            Invoke(c, static x => x.CallCreate());
            if (c.DestroyedFlag || !c.GameObject.ActiveInHierarchy) return;
        }
        Enable(c);
    }

    private void Enable(Component c)
    {
        if (!c.Enabled) return;
        switch (c.State)
        {
            case ComponentState.Created:
                c.MoveTo(ComponentState.Enabled);
                Invoke(c, static x => x.CallEnable());
                // Queued once its enable hook has returned, unless that hook disabled it again.
                if (c.State == ComponentState.Enabled) _startQueue.Add(c);
                else if (c.State == ComponentState.DisabledBeforeStart) c.MoveTo(ComponentState.Created);
                break;
            case ComponentState.DisabledBeforeStart:
                c.MoveTo(ComponentState.Enabled); // its queue entry stands
                Invoke(c, static x => x.CallEnable());
                break;
            case ComponentState.Disabled:
                c.MoveTo(ComponentState.Started);
                Invoke(c, static x => x.CallEnable());
                break;
        }
    }

    private static void Disable(Component c)
    {
        switch (c.State)
        {
            case ComponentState.Enabled: c.MoveTo(ComponentState.DisabledBeforeStart); break;
            case ComponentState.Started: c.MoveTo(ComponentState.Disabled); break;
            default: return;
        }
        Invoke(c, static x => x.CallDisable());
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (!c.Created || c.DestroyedFlag || !c.GameObject.ActiveInHierarchy) return;
        if (c.Enabled) Enable(c); else Disable(c);
    }

    internal void OnHierarchyActiveChanged(GameObject root, bool active) => ApplyActive(root, active);

    // Walks the part of the subtree whose activity follows the root: a child that is
    // inactive on its own stays out, with everything below it.
    private void ApplyActive(GameObject obj, bool active)
    {
        // Snapshots, reused: a hook may add or remove components and children.
        var components = RentScratch();
        var live = obj.Components;
        for (var i = 0; i < live.Count; i++) components.Add(live[i]); // by index: no boxed enumerator
        foreach (var c in components)
        {
            if (c.DestroyedFlag) continue;
            if (active)
            {
                if (c.State == ComponentState.AwaitingBuild) continue; // its build creates it
                if (_buildDepth > 0 && c.State == ComponentState.Added) { c.MoveTo(ComponentState.AwaitingBuild); _pendingCreate.Add(c); continue; }
                Activate(c);
            }
            else Disable(c);
        }
        ReturnScratch(components);
        if (!active) Routines.StopAllOn(obj);
        if (obj.Children.Count == 0) return;
        var children = _objectScratch.Count > 0 ? _objectScratch.Pop() : new List<GameObject>();
        var liveChildren = obj.Children;
        for (var i = 0; i < liveChildren.Count; i++) children.Add(liveChildren[i]);
        foreach (var child in children)
            if (child.ActiveSelf) ApplyActive(child, active);
        children.Clear();
        _objectScratch.Push(children);
    }

    private readonly Stack<List<Component>> _componentScratch = new();
    private readonly Stack<List<GameObject>> _objectScratch = new();

    private List<Component> RentScratch() => _componentScratch.Count > 0 ? _componentScratch.Pop() : new List<Component>();

    private void ReturnScratch(List<Component> list)
    {
        list.Clear();
        _componentScratch.Push(list);
    }

    // ---- destruction ----

    internal void DestroyObject(GameObject obj)
    {
        var subtree = obj.SelfAndDescendants().ToList();
        TearDownObjects(subtree);
        obj.DetachForDestroy();
    }

    internal void DestroyComponent(Component c)
    {
        Disable(c);
        if (c.Created) CallDestroyHook(c);
        if (c.DestroyedFlag) return; // one of its own hooks destroyed it already
        MarkDestroyed(c);
        c.GameObject.RemoveComponentEntry(c);
    }

    /// <summary>Disables every component of the roots' subtrees, then destroys every one.</summary>
    internal void TearDown(List<GameObject> roots)
    {
        var all = roots.SelectMany(r => r.SelfAndDescendants()).ToList();
        TearDownObjects(all);
        foreach (var r in roots) r.DetachForDestroy();
    }

    private void TearDownObjects(List<GameObject> objects)
    {
        foreach (var o in objects) o.TearingDown = true;
        foreach (var o in objects)
            foreach (var c in o.Components.ToArray())
                if (!c.DestroyedFlag) Disable(c);
        foreach (var o in objects)
        {
            foreach (var c in o.Components.ToArray())
            {
                // A component whose own destroy hook destroyed its object is finished by that call.
                if (c.DestroyedFlag || c.InDestroyHook) continue;
                if (c.Created) CallDestroyHook(c);
                if (!c.DestroyedFlag) MarkDestroyed(c); // its destroy hook may have destroyed it already
            }
            Routines.StopAllOn(o);
            o.IsDestroyed = true;
        }
        ObjectDestroyed?.Invoke(objects);
    }

    /// <summary>Raised after objects are destroyed (pools forget their instances).</summary>
    public event Action<IReadOnlyList<GameObject>>? ObjectDestroyed;

    private void CallDestroyHook(Component c)
    {
        c.InDestroyHook = true;
        try { Invoke(c, static x => x.CallDestroy()); }
        finally { c.InDestroyHook = false; }
    }

    private void MarkDestroyed(Component c)
    {
        if (c.Created) OnMembership(c, joined: false);
        c.MoveTo(ComponentState.Destroyed);
        _hasDestroyed = true;
        Routines.StopAll(c);
    }

    // ---- app events ----

    // Pausing or losing focus lets go of every key and the pointer: their releases may never
    // reach the game (a host drops input while paused, another window takes it), and a press
    // still held when the game comes back would swallow the next one.

    public void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        if (paused) Input.ReleaseAll();
        ForEachCreated(c => c.CallAppPause(paused));
    }

    public void SetFocus(bool focused)
    {
        if (HasFocus == focused) return;
        HasFocus = focused;
        if (!focused) Input.ReleaseAll();
        ForEachCreated(c => c.CallAppFocus(focused));
    }

    /// <summary>
    /// Quit hooks run first, then every component is disabled and destroyed, and last any
    /// preference still unwritten goes to disk, even when the teardown threw (the exception
    /// then goes on to the caller).
    /// </summary>
    public void Quit()
    {
        if (HasQuit) return;
        IsQuitting = true;
        try
        {
            ForEachCreated(static c => c.CallAppQuit());
            Scenes.TearDownAll();
        }
        finally
        {
            try { _prefs?.Save(); }
            finally
            {
                // Even a quit that failed leaves no runtime current: the next one can start.
                HasQuit = true;
                if (_current == this) _current = null;
            }
        }
    }

    /// <summary>Quits, if it has not yet.</summary>
    public void Dispose() => Quit();

    private void ForEachCreated(Action<Component> hook)
    {
        foreach (var c in _components.ToArray())
            if (c.Created && !c.DestroyedFlag) Invoke(c, hook);
    }

    /// <summary>All live components of a type, in creation order (for tests and tools).</summary>
    public IEnumerable<T> FindAll<T>() where T : class =>
        _components.Where(c => !c.DestroyedFlag).OfType<T>();

    public T? Find<T>() where T : class => FindAll<T>().FirstOrDefault();

    // ---- templates ----

    /// <summary>Builds a template under <paramref name="parent"/>; its components are created together.</summary>
    public GameObject Instantiate(Template template, GameObject? parent = null, Vector3? position = null, float? rotation = null) =>
        Build(() =>
        {
            var obj = new GameObject(template.Name, parent);
            template.BuildInto(obj);
            if (position is { } p) obj.Transform.Position = p;
            if (rotation is { } r) obj.Transform.Rotation = r;
            return obj;
        });
}

/// <summary>
/// A recipe for an object, built in code: the game's equivalent of an object template.
/// Templates are compared by reference, so pools can key on them.
/// </summary>
public sealed class Template
{
    private readonly Action<GameObject> _build;

    public Template(string name, Action<GameObject> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    internal void BuildInto(GameObject root) => _build(root);

    public GameObject Instantiate(GameObject? parent = null) => Runtime.Current.Instantiate(this, parent);

    public override string ToString() => Name;
}
