using System.Diagnostics;
using Kovrane.Engine.Rendering;
using Raylib_cs;

namespace Kovrane.RaylibHost;

/// <summary>
/// Draws one recorded engine frame again, call for call (quads, rectangles, text, scissors,
/// shaders), through the window's own device and exactly as the host shows a frame: the frame
/// benchmark's second baseline, the cost of the drawing alone with nothing of the engine around it.
/// </summary>
public static class DrawStreamReplay
{
    /// <summary>
    /// Shows <paramref name="frame"/>'s calls once per entry of <paramref name="times"/> in the
    /// open window, and writes there the milliseconds of each frame, from the start of its
    /// drawing to the end of its swap.
    /// </summary>
    public static void Run(RecordingGraphicsDevice frame, RaylibGraphicsDevice device, Span<double> times)
    {
        var clock = new Stopwatch();
        for (var f = 0; f < times.Length; f++)
        {
            clock.Restart();
            var (x, y, w, h) = RaylibHost.BeginWindowFrame();
            if (w > 0 && h > 0)
            {
                device.BeginPicture(x, y, w, h, RaylibHost.VirtualWidth, RaylibHost.VirtualHeight, clip: true);
                device.Clear(RaylibHost.Background);
                frame.ReplayOn(device);
                device.EndFrame();
                device.EndPicture();
            }
            Raylib.EndDrawing();
            times[f] = clock.Elapsed.TotalMilliseconds;
        }
    }
}
