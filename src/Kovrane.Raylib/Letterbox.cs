using System.Numerics;
using Kovrane.Engine.Rendering;

namespace Kovrane.RaylibHost;

/// <summary>
/// Fits the virtual screen into the window: scaled by the smaller of the two ratios and
/// centred, with black bars on the sides that are left over. Maps window points (y down,
/// origin top left) back to virtual-screen pixels with y up, origin bottom left, as the
/// engine's input wants them.
/// </summary>
public readonly record struct Letterbox(int VirtualWidth, int VirtualHeight, int WindowWidth, int WindowHeight)
{
    public float Scale => VirtualWidth <= 0 || VirtualHeight <= 0
        ? 0
        : MathF.Max(0, MathF.Min((float)WindowWidth / VirtualWidth, (float)WindowHeight / VirtualHeight));

    /// <summary>Where the virtual screen lands in the window, in window pixels.</summary>
    public RectF Viewport
    {
        get
        {
            var s = Scale;
            var w = VirtualWidth * s;
            var h = VirtualHeight * s;
            return new RectF((WindowWidth - w) * 0.5f, (WindowHeight - h) * 0.5f, w, h);
        }
    }

    /// <summary>
    /// <see cref="Viewport"/> in whole window pixels: the size of the picture the host draws,
    /// so it lands on the window one pixel for one, at least one pixel each way unless the
    /// window has no room at all.
    /// </summary>
    public (int X, int Y, int Width, int Height) PixelViewport
    {
        get
        {
            var s = Scale;
            if (s <= 0) return (0, 0, 0, 0);
            var w = Math.Clamp((int)MathF.Round(VirtualWidth * s), 1, Math.Max(1, WindowWidth));
            var h = Math.Clamp((int)MathF.Round(VirtualHeight * s), 1, Math.Max(1, WindowHeight));
            return ((WindowWidth - w) / 2, (WindowHeight - h) / 2, w, h);
        }
    }

    /// <summary>
    /// A window point in virtual pixels, y up. Points over the bars map outside the virtual
    /// screen rather than being clamped, so a drag that leaves the picture keeps moving.
    /// </summary>
    public Vector2 WindowToVirtual(Vector2 window)
    {
        var s = Scale;
        if (s <= 0) return Vector2.Zero; // minimised: no picture to point at
        var v = Viewport;
        var x = (window.X - v.X) / s;
        var yDown = (window.Y - v.Y) / s;
        return new Vector2(x, VirtualHeight - yDown);
    }

    /// <summary>The inverse of <see cref="WindowToVirtual"/>.</summary>
    public Vector2 VirtualToWindow(Vector2 virtualPoint)
    {
        var s = Scale;
        var v = Viewport;
        return new Vector2(v.X + virtualPoint.X * s, v.Y + (VirtualHeight - virtualPoint.Y) * s);
    }
}
