namespace Kovrane.Engine;

/// <summary>
/// The components one frame hook reaches: those of a type that overrides it, while started,
/// enabled and on an active object, in creation order. They join and leave as their life moves
/// (<see cref="Component.MoveTo"/>), so a pass never walks switched-off, pooled or destroyed ones.
/// A member of the update pass may sleep (<see cref="Component.UpdateAsleep"/>): it keeps its
/// place, and the pass passes over it on a flag of its own, without touching the component.
/// </summary>
internal sealed class HookPass
{
    private Component[] _live = [];
    private bool[] _asleep = [];
    private int _count;
    private readonly FrameHook _hook;
    private bool _running;
    private int _turn; // index of the component whose hook runs, while a pass runs
    // Components with this hook that exist, live or not: the arrays keep room for them all, so
    // switching one on (a pooled label shown by a hit) never grows them in a steady frame.
    private int _members;

    public HookPass(FrameHook hook) => _hook = hook;

    public int Count => _count;

    /// <summary>A component with this hook was created: room for it, whenever it goes live.</summary>
    public void AddMember()
    {
        _members++;
        if (_live.Length < _members) Grow(_members);
    }

    /// <summary>A component with this hook was destroyed.</summary>
    public void RemoveMember() => _members--;

    private void Grow(int needed)
    {
        var size = Math.Max(needed, Math.Max(4, _live.Length * 2));
        Array.Resize(ref _live, size);
        Array.Resize(ref _asleep, size);
    }

    public void Join(Component c)
    {
        var i = ~IndexOf(c.CreationIndex);
        if (_count == _live.Length) Grow(_count + 1);
        if (i < _count)
        {
            Array.Copy(_live, i, _live, i + 1, _count - i);
            Array.Copy(_asleep, i, _asleep, i + 1, _count - i);
        }
        _live[i] = c;
        _asleep[i] = _hook == FrameHook.Update && c.UpdateAsleep;
        _count++;
        // A component coming back before the running turn missed its turn this pass, as it would
        // have had it been off when its turn came.
        if (_running && i <= _turn) _turn++;
    }

    public void Leave(Component c)
    {
        var i = IndexOf(c.CreationIndex);
        if (i < 0) return;
        _count--;
        if (i < _count)
        {
            Array.Copy(_live, i + 1, _live, i, _count - i);
            Array.Copy(_asleep, i + 1, _asleep, i, _count - i);
        }
        _live[_count] = null!;
        if (_running && i <= _turn) _turn--;
    }

    /// <summary>A live member fell asleep or woke: the pass passes over it, or reaches it again, from its place.</summary>
    public void SetAsleep(Component c, bool asleep)
    {
        var i = IndexOf(c.CreationIndex);
        if (i >= 0) _asleep[i] = asleep;
    }

    /// <summary>
    /// Calls the hook on each live component in creation order; one switched on, off, woken or
    /// put to sleep by a hook of this pass gets its turn exactly when it is live and awake as the
    /// pass reaches it.
    /// </summary>
    public void Run()
    {
        _running = true;
        try
        {
            for (_turn = 0; _turn < _count; _turn++)
            {
                if (_asleep[_turn]) continue;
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
        int lo = 0, hi = _count - 1;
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
