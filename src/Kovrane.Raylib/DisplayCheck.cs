using System.Runtime.InteropServices;

namespace Kovrane.RaylibHost;

/// <summary>
/// Asks the X server for a connection before Raylib tries to open a window: Raylib crashes
/// the process when GLFW cannot start, where the game should instead exit with one line.
/// </summary>
internal static partial class DisplayCheck
{
    /// <summary>Why no window can open here, or null when a display answers (or on other systems).</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return "no X display to open the window on (DISPLAY is not set; on a machine without one, run under xvfb-run)";
        try
        {
            var connection = XOpenDisplay(null);
            if (connection == 0) return $"cannot connect to the X display '{display}'";
            XCloseDisplay(connection);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "the X11 client library (libX11.so.6) is missing; install libx11-6";
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
