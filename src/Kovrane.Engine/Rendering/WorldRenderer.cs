namespace Kovrane.Engine.Rendering;

/// <summary>
/// Draws the world under the main camera: sprites and tilemaps of active objects by sorting
/// order, equal orders in creation order.
/// </summary>
public static class WorldRenderer
{
    private static readonly Comparison<IWorldDrawable> ByOrder = static (a, b) =>
    {
        var c = a.SortingOrder.CompareTo(b.SortingOrder);
        return c != 0 ? c : a.DrawSequence.CompareTo(b.DrawSequence);
    };

    public static void Draw(Runtime runtime, IGraphicsDevice device)
    {
        var reg = RenderRegistry.For(runtime);
        if (reg.MainCamera() is not { } cam) return;
        if (reg.WorldOrderDirty)
        {
            reg.World.Sort(ByOrder);
            reg.WorldOrderDirty = false;
        }
        var view = cam.View();
        var list = reg.World;
        for (var i = 0; i < list.Count; i++)
        {
            try { list[i].Draw(device, view); }
            catch (Exception e) { Log.Error("Rendering", $"{list[i]} failed to draw: {e.Message}"); }
        }
    }
}

/// <summary>The one call a host makes per frame, between the runtime's step and its end of frame.</summary>
public static class Graphics
{
    /// <summary>Clears to the main camera's background, draws the world, then every canvas by sort order, then ends the device's frame.</summary>
    public static void DrawFrame(Runtime runtime, IGraphicsDevice device)
    {
        device.Clear(RenderRegistry.For(runtime).MainCamera()?.BackgroundColor ?? Color.Black);
        WorldRenderer.Draw(runtime, device);
        UI.UiRenderer.Draw(runtime, device);
        device.EndFrame();
    }
}
