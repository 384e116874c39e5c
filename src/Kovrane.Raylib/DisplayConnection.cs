using System.Runtime.InteropServices;
using Kovrane.Engine;

namespace Kovrane.RaylibHost;

/// <summary>
/// An X connection of the host's own, opened before Raylib's window and held until the window
/// has closed. Raylib does not stop when GLFW cannot start: it goes on with no window and
/// crashes the process, where the game should exit with one line. So everything GLFW needs
/// is checked here first, and the connection is kept because an X server resets itself when
/// its last client leaves: a check that connected and hung up just before GLFW would hand
/// GLFW a server in mid-reset, which drops new connections ("Failed to open display").
/// </summary>
internal sealed partial class DisplayConnection : IDisposable
{
    /// <summary>How long a start waits for a server that is resetting (it refuses connections meanwhile).</summary>
    internal static readonly TimeSpan ConnectPatience = TimeSpan.FromSeconds(3);

    // Never freed: Raylib keeps the GL entry points it looked up for its first window, and GLFW
    // unloads libGL when a window closes. Held here, the GL dispatch library stays mapped, so a
    // later window in the same process never calls into unmapped code.
    private static nint _libGL;

    private nint _display;

    private DisplayConnection(nint display) => _display = display;

    /// <summary>
    /// Connects to the X display and checks it can give the window an OpenGL context.
    /// Returns null on systems without X. Throws <see cref="HostStartException"/> with one
    /// line saying why when no window can open here.
    /// </summary>
    public static DisplayConnection? Open()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
            throw new HostStartException("no X display to open the window on (DISPLAY is not set; on a machine without one, run under xvfb-run)");

        nint display;
        try { display = Connect(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            throw new HostStartException("the X11 client library (libX11.so.6) is missing; install libx11-6");
        }
        if (display == 0) throw new HostStartException($"cannot connect to the X display '{name}'");

        var connection = new DisplayConnection(display);
        try
        {
            if (XQueryExtension(display, "GLX", out _, out _, out _) == 0)
                throw new HostStartException($"the X display '{name}' has no OpenGL support (its server lacks the GLX extension); the game needs OpenGL 3.3");
            if (_libGL == 0 && !NativeLibrary.TryLoad("libGL.so.1", out _libGL))
                throw new HostStartException("the OpenGL library (libGL.so.1) is missing; install libgl1");
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>A server that is resetting drops new clients for a moment; one that is not there fails the same way, so both are retried for a short while.</summary>
    private static nint Connect()
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        var pause = 20;
        for (var tries = 1; ; tries++)
        {
            var display = XOpenDisplay(null);
            if (display != 0 && tries > 1)
                Log.Info("Host", $"the X display answered on try {tries}, after {waited.ElapsedMilliseconds} ms");
            if (display != 0 || waited.Elapsed >= ConnectPatience) return display;
            Thread.Sleep(pause);
            pause = Math.Min(pause * 2, 250);
        }
    }

    public void Dispose()
    {
        if (_display == 0) return;
        XCloseDisplay(_display);
        _display = 0;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(nint display, string name, out int majorOpcode, out int firstEvent, out int firstError);
}
