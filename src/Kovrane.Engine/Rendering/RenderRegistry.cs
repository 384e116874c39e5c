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

    /// <summary>Adds a drawable to the world pass; <see cref="WorldDrawable"/> joins when enabled and leaves when disabled.</summary>
    internal void AddWorld(IWorldDrawable d) { World.Add(d); WorldOrderDirty = true; }
    internal void RemoveWorld(IWorldDrawable d) => World.Remove(d);

    /// <summary>Asks the world pass to sort again (a drawable's sorting order changed).</summary>
    internal void MarkWorldOrderDirty() => WorldOrderDirty = true;

    /// <summary>The first enabled camera tagged "MainCamera", otherwise the first enabled camera.</summary>
    public Camera? MainCamera()
    {
        foreach (var c in Cameras) if (c.GameObject.Tag == "MainCamera") return c;
        return Cameras.Count > 0 ? Cameras[0] : null;
    }

    public IReadOnlyList<UI.Canvas> ActiveCanvases => Canvases;
    public IReadOnlyList<Camera> ActiveCameras => Cameras;
}
