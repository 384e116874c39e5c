using System.Runtime.CompilerServices;

namespace Kovrane.Engine.Rendering;

/// <summary>Something the world pass draws, ordered by <see cref="SortingOrder"/>.</summary>
public interface IWorldDrawable
{
    int SortingOrder { get; }
    /// <summary>Creation sequence; breaks ties between equal sorting orders.</summary>
    long DrawSequence { get; }
    void Draw(IGraphicsDevice device, in WorldView view);
}

/// <summary>
/// Per-runtime lists of what is drawn. Components join when enabled and leave when
/// disabled, so the passes never scan every component of the runtime.
/// </summary>
public sealed class RenderRegistry
{
    private static readonly ConditionalWeakTable<Runtime, RenderRegistry> Registries = new();
    private static long _sequence;

    internal readonly List<IWorldDrawable> World = new();
    internal readonly List<Camera> Cameras = new();
    internal readonly List<UI.Canvas> Canvases = new();
    /// <summary>The canvas layers in drawing order, as of <see cref="SortedLayersVersion"/>.</summary>
    internal readonly List<UI.Canvas> SortedLayers = new();
    internal int SortedLayersVersion = -1;
    /// <summary>How many times the layers were sorted, for tests of the cache.</summary>
    internal int LayerSorts;
    internal bool WorldOrderDirty;

    public static RenderRegistry For(Runtime runtime) => Registries.GetValue(runtime, static _ => new RenderRegistry());
    internal static RenderRegistry Current => For(Runtime.Current);
    /// <summary>The next creation sequence for a drawable (ties between equal sorting orders).</summary>
    internal static long NextSequence() => Interlocked.Increment(ref _sequence);

    // The world list is kept sorted by (sorting order, creation sequence), so a join, a leave
    // or an order change costs a binary search and one shift, never a sort of the whole list.

    /// <summary>Adds a drawable to the world pass; <see cref="WorldDrawable"/> joins when enabled and leaves when disabled.</summary>
    internal void AddWorld(IWorldDrawable d)
    {
        if (WorldOrderDirty) { World.Add(d); return; }
        var i = Find(d.SortingOrder, d.DrawSequence);
        World.Insert(i < 0 ? ~i : i, d);
    }

    internal void RemoveWorld(IWorldDrawable d) => RemoveWorld(d, d.SortingOrder);

    // Enabled world drawables, in the pass or out of it while they show nothing: the list keeps
    // room for them all, so an idle effect coming back in never grows it in a steady frame.
    private int _worldRoom;

    internal void ReserveWorld()
    {
        _worldRoom++;
        if (World.Capacity < _worldRoom) World.EnsureCapacity(_worldRoom);
    }

    internal void ReleaseWorld() => _worldRoom--;

    /// <summary>A drawable's sorting order changed from <paramref name="oldOrder"/>: it moves to its new place.</summary>
    internal void OnWorldOrderChanged(IWorldDrawable d, int oldOrder)
    {
        if (WorldOrderDirty) return;
        if (RemoveWorld(d, oldOrder)) AddWorld(d);
    }

    /// <summary>Asks the world pass to sort again (for drawables that cannot say their old order).</summary>
    internal void MarkWorldOrderDirty() => WorldOrderDirty = true;

    private bool RemoveWorld(IWorldDrawable d, int order)
    {
        var i = WorldOrderDirty ? -1 : Find(order, d.DrawSequence);
        if (i >= 0 && ReferenceEquals(World[i], d)) { World.RemoveAt(i); return true; }
        i = World.IndexOf(d);
        if (i < 0) return false;
        World.RemoveAt(i);
        return true;
    }

    /// <summary>Index of the key in the sorted list, or the complement of where it would go.</summary>
    private int Find(int order, long sequence)
    {
        int lo = 0, hi = World.Count - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) >>> 1;
            var m = World[mid];
            var c = m.SortingOrder != order ? m.SortingOrder.CompareTo(order) : m.DrawSequence.CompareTo(sequence);
            if (c == 0) return mid;
            if (c < 0) lo = mid + 1; else hi = mid - 1;
        }
        return ~lo;
    }

    /// <summary>The first enabled camera tagged "MainCamera", otherwise the first enabled camera.</summary>
    public Camera? MainCamera()
    {
        foreach (var c in Cameras) if (c.GameObject.Tag == "MainCamera") return c;
        return Cameras.Count > 0 ? Cameras[0] : null;
    }

    public IReadOnlyList<UI.Canvas> ActiveCanvases => Canvases;
    public IReadOnlyList<Camera> ActiveCameras => Cameras;
}
