namespace Kovrane.Engine;

/// <summary>
/// The components one frame hook reaches: those of a type that overrides it, while started,
/// enabled and on an active object, in creation order. They join and leave as their life moves
/// (<see cref="Component.MoveTo"/>), so a pass never walks switched-off, pooled or destroyed ones.
/// </summary>
internal sealed class HookPass
{
    private readonly List<Component> _live = new();
    private readonly FrameHook _hook;
    private bool _running;
    private int _turn; // index of the component whose hook runs, while a pass runs
    // Components with this hook that exist, live or not: the list keeps room for them all, so
    // switching one on (a pooled label shown by a hit) never grows it in a steady frame.
    private int _members;

    public HookPass(FrameHook hook) => _hook = hook;

    public int Count => _live.Count;

    /// <summary>A component with this hook was created: room for it, whenever it goes live.</summary>
    public void AddMember()
    {
        _members++;
        if (_live.Capacity < _members) _live.EnsureCapacity(_members);
    }

    /// <summary>A component with this hook was destroyed.</summary>
    public void RemoveMember() => _members--;

    public void Join(Component c)
    {
        var i = ~IndexOf(c.CreationIndex);
        _live.Insert(i, c);
        // A component coming back before the running turn missed its turn this pass, as it would
        // have had it been off when its turn came.
        if (_running && i <= _turn) _turn++;
    }

    public void Leave(Component c)
    {
        var i = IndexOf(c.CreationIndex);
        if (i < 0) return;
        _live.RemoveAt(i);
        if (_running && i <= _turn) _turn--;
    }

    /// <summary>
    /// Calls the hook on each live component in creation order; one switched on, off or destroyed
    /// by a hook of this pass gets its turn exactly when it is live as the pass reaches it.
    /// </summary>
    public void Run()
    {
        _running = true;
        try
        {
            for (_turn = 0; _turn < _live.Count; _turn++)
            {
                var c = _live[_turn];
                try
                {
                    switch (_hook)
                    {
                        case FrameHook.Update: c.CallUpdate(); break;
                        case FrameHook.LateUpdate: c.CallLateUpdate(); break;
                        default: c.CallFixedUpdate(); break;
                    }
                }
                catch (Exception e) { Log.Error("Engine", $"{c} threw: {e}"); }
            }
        }
        finally { _running = false; }
    }

    // Binary search on creation index (unique, ascending); the complement of the insertion point when absent.
    private int IndexOf(long creationIndex)
    {
        int lo = 0, hi = _live.Count - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) >>> 1;
            var at = _live[mid].CreationIndex;
            if (at == creationIndex) return mid;
            if (at < creationIndex) lo = mid + 1; else hi = mid - 1;
        }
        return ~lo;
    }
}

internal enum FrameHook { Update, LateUpdate, FixedUpdate }
