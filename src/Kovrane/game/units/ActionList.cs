using System.Buffers;

namespace Kovrane.Game;

/// <summary>
/// Listeners of one unit's moment (its death, say) that many others come and go on: unlike a
/// delegate, whose every <c>+=</c> and <c>-=</c> builds a new invocation list once it holds two,
/// adding and removing allocate nothing once the list has grown to its largest.
/// Raising calls, in the order they were added, the listeners there when it began; one added
/// or removed by a listener counts from the next raise.
/// </summary>
public sealed class ActionList
{
    // Room for a few from the start, made with the unit: a fresh unit's first listener does not grow it mid-frame.
    private readonly List<Action> _actions = new(4);

    public int Count => _actions.Count;

    public void Add(Action action) => _actions.Add(action);

    /// <summary>Removes the last one added that equals <paramref name="action"/>, as <c>-=</c> does; false when there is none.</summary>
    public bool Remove(Action action)
    {
        var i = _actions.LastIndexOf(action);
        if (i < 0) return false;
        _actions.RemoveAt(i);
        return true;
    }

    public void Raise()
    {
        var count = _actions.Count;
        if (count == 0) return;
        if (count == 1)
        {
            _actions[0]();
            return;
        }
        // The listeners may change the list while it is raised: they are walked from a copy.
        var copy = ArrayPool<Action>.Shared.Rent(count);
        _actions.CopyTo(copy);
        try
        {
            for (var i = 0; i < count; i++) copy[i]();
        }
        finally
        {
            Array.Clear(copy, 0, count);
            ArrayPool<Action>.Shared.Return(copy);
        }
    }
}
