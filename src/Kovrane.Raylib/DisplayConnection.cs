using System.Runtime.InteropServices;
using Kovrane.Engine;

namespace Kovrane.RaylibHost;

/// <summary>
/// The host's own X connection, opened before Raylib's first window on a display and held
/// until the process ends.
/// <para>
/// An X server resets itself when its last client leaves, and drops the clients that
/// connect meanwhile ("X11: Failed to open display"). A process that let go of the server
/// each time a window closed (tests and tools open several in turn) handed the next
/// window's GLFW a server in mid-reset. Raylib does not stop when GLFW cannot start: it goes
/// on into OpenGL calls through the entry points its previous window looked up, in a libGL
/// that GLFW has since unloaded, and the process jumps into unmapped memory. With this
/// connection held the server never loses its last client while the process runs, so only
/// a process's first window can meet a reset (left by another process), and that one is
/// waited out here before GLFW connects.
/// </para>
/// Everything else GLFW needs (GLX, libGL) is checked here too, so a start that cannot open
/// a window ends with one line instead of inside Raylib.
/// </summary>
internal static partial class DisplayConnection
{
    /// <summary>How long a start waits for a server that is resetting (it refuses connections meanwhile).</summary>
    internal static readonly TimeSpan ConnectPatience = TimeSpan.FromSeconds(3);

    private static readonly Lock Gate = new();

    // By display name; never closed (see above). A process normally meets one display.
    private static readonly Dictionary<string, nint> Held = new(StringComparer.Ordinal);

    // Never freed either. GLFW unloads libGL when its window closes, while Raylib keeps the GL
    // entry points it looked up for that window until a later start replaces them; a start
    // that fails inside GLFW in a way the log handler does not catch leaves them in place.
    // Held, they stay mapped and, with no context current, do nothing.
    private static nint _libGL;

    /// <summary>
    /// Makes sure the process holds a connection to the current X display that can give a
    /// window an OpenGL context. Does nothing on systems without X, or when the display is
    /// held already. Throws <see cref="HostStartException"/> with one line saying why when no
    /// window can open here.
    /// </summary>
    public static void Hold()
    {
        if (!OperatingSystem.IsLinux()) return;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
            throw new HostStartException("no X display to open the window on (DISPLAY is not set; on a machine without one, run under xvfb-run)");

        lock (Gate)
        {
            if (Held.ContainsKey(name)) return;

            nint display;
            try { display = Connect(name); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                throw new HostStartException("the X11 client library (libX11.so.6) is missing; install libx11-6");
            }
            if (display == 0) throw new HostStartException($"cannot connect to the X display '{name}'");

            try
            {
                if (XQueryExtension(display, "GLX", out _, out _, out _) == 0)
                    throw new HostStartException($"the X display '{name}' has no OpenGL support (its server lacks the GLX extension); the game needs OpenGL 3.3");
                if (_libGL == 0 && !NativeLibrary.TryLoad("libGL.so.1", out _libGL))
                    throw new HostStartException("the OpenGL library (libGL.so.1) is missing; install libgl1");
            }
            catch
            {
                XCloseDisplay(display); // no window follows
                throw;
            }
            Held.Add(name, display);
        }
    }

    /// <summary>A server that is resetting drops new clients for a moment; one that is not there fails the same way, so both are retried for a short while.</summary>
    private static nint Connect(string name)
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        var pause = 20;
        for (var tries = 1; ; tries++)
        {
            var display = XOpenDisplay(name);
            if (display != 0 && tries > 1)
                Log.Info("Host", $"the X display answered on try {tries}, after {waited.ElapsedMilliseconds} ms");
            if (display != 0 || waited.Elapsed >= ConnectPatience) return display;
            Thread.Sleep(pause);
            pause = Math.Min(pause * 2, 250);
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(nint display, string name, out int majorOpcode, out int firstEvent, out int firstError);
}
