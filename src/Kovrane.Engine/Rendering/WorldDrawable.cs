namespace Kovrane.Engine.Rendering;

/// <summary>
/// A component the world pass draws: it joins the pass while enabled and leaves it when
/// disabled. Lower sorting orders draw first; equal orders draw in creation order.
/// </summary>
public abstract class WorldDrawable : Component, IWorldDrawable
{
    private int _sortingOrder;
    private long _sequence;

    public int SortingOrder
    {
        get => _sortingOrder;
        set
        {
            if (_sortingOrder == value) return;
            var old = _sortingOrder;
            _sortingOrder = value;
            if (_inWorld && Runtime.HasCurrent) RenderRegistry.Current.OnWorldOrderChanged(this, old);
        }
    }

    public long DrawSequence => _sequence;

    public abstract void Draw(IGraphicsDevice device, in WorldView view);

    private bool _enabled; // between its enable and disable hooks
    private bool _showsNothing;
    private bool _inWorld;

    /// <summary>
    /// While set, the world pass leaves this drawable out (it would draw nothing): a board's idle
    /// effects, by the hundred, cost the pass no call. It comes back in its own place by order.
    /// </summary>
    protected bool ShowsNothing
    {
        get => _showsNothing;
        set
        {
            if (_showsNothing == value) return;
            _showsNothing = value;
            if (_enabled) SetInWorld(!value);
        }
    }

    protected override void OnEnable()
    {
        if (_sequence == 0) _sequence = RenderRegistry.NextSequence();
        _enabled = true;
        RenderRegistry.Current.ReserveWorld();
        SetInWorld(!_showsNothing);
    }

    protected override void OnDisable()
    {
        _enabled = false;
        SetInWorld(false);
        RenderRegistry.Current.ReleaseWorld();
    }

    private void SetInWorld(bool inWorld)
    {
        if (_inWorld == inWorld) return;
        _inWorld = inWorld;
        if (inWorld) RenderRegistry.Current.AddWorld(this);
        else RenderRegistry.Current.RemoveWorld(this);
    }
}
