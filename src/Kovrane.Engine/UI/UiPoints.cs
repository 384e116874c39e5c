using System.Numerics;
using Kovrane.Engine.Rendering;

namespace Kovrane.Engine.UI;

/// <summary>
/// Conversions between screen points (pixels, y up), the local points of UI rectangles and
/// world points seen through a camera. Canvases are screen overlays, so no camera takes part
/// in the screen-to-canvas step.
/// </summary>
public static class UiPoints
{
    /// <summary>A screen point in <paramref name="rect"/>'s local coordinates (relative to its pivot); false when the rectangle is scaled to nothing.</summary>
    public static bool ScreenToLocal(RectNode rect, Vector2 screen, out Vector2 local) =>
        rect.ScreenPointToLocal(screen, out local);

    /// <summary>A local point of <paramref name="rect"/> (relative to its pivot) on the screen.</summary>
    public static Vector2 LocalToScreen(RectNode rect, Vector2 local) => rect.ComputeLayout().LocalToScreen(local);

    /// <summary>The world point under a screen point, on the plane z = 0.</summary>
    public static Vector3 ScreenToWorld(Camera camera, Vector2 screen)
    {
        var w = camera.ScreenToWorld(new Vector3(screen, camera.NearClip));
        return new Vector3(w.X, w.Y, 0);
    }

    /// <summary>
    /// Where a world point shows in <paramref name="rect"/>'s local coordinates; false when the
    /// point lies behind the camera or the rectangle is scaled to nothing.
    /// </summary>
    public static bool WorldToLocal(Camera camera, RectNode rect, Vector3 world, out Vector2 local)
    {
        var screen = camera.WorldToScreen(world);
        if (screen.Z < 0) { local = default; return false; }
        return rect.ScreenPointToLocal(new Vector2(screen.X, screen.Y), out local);
    }
}
