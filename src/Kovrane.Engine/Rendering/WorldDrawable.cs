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

    private bool _inWorld;

    protected override void OnEnable()
    {
        if (_sequence == 0) _sequence = RenderRegistry.NextSequence();
        RenderRegistry.Current.AddWorld(this);
        _inWorld = true;
    }

    protected override void OnDisable()
    {
        _inWorld = false;
        RenderRegistry.Current.RemoveWorld(this);
    }
}
