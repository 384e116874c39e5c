using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Kovrane.Engine;
using Raylib_cs;

namespace Kovrane.RaylibHost;

/// <summary>Sends Raylib's own messages (warnings and errors) to the game's log, and so to kovrane.log.</summary>
internal static unsafe class RaylibLog
{
    /// <summary>
    /// Set while Raylib opens the window. Raylib carries on after GLFW fails to start (no
    /// display connection, no GLX, no OpenGL 3.3) and then crashes on a missing window or GL
    /// entry point, so such an error is handed here, where the host can still end the start cleanly.
    /// </summary>
    public static Action<string>? StartFailed { get; set; }

    public static void Install()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnMessage);
    }

    /// <summary>
    /// The GLFW error a Raylib message reports, when it is one that leaves no window:
    /// "GLFW: Error: 65550 Description: X11: Failed to open display" gives "X11: Failed to open display".
    /// </summary>
    internal static string? WindowlessError(string message)
    {
        const string prefix = "GLFW: Error: ";
        const string label = " Description: ";
        if (!message.StartsWith(prefix, StringComparison.Ordinal)) return null;
        var split = message.IndexOf(label, StringComparison.Ordinal);
        if (split < 0 || !int.TryParse(message.AsSpan(prefix.Length, split - prefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out var code))
            return null;
        return code switch
        {
            0x00010001 // not initialised: follows a failed start
                or 0x00010006 // API unavailable: no GLX, no libGL
                or 0x00010007 // version unavailable: no OpenGL 3.3
                or 0x00010009 // format unavailable: no usable pixel format
                or 0x0001000E // platform unavailable: the display did not answer
                => message[(split + label.Length)..].Trim(),
            _ => null,
        };
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* format, sbyte* args)
    {
        try
        {
            var text = Logging.GetLogMessage((nint)format, (nint)args);
            if (StartFailed is { } failed && WindowlessError(text) is { } reason)
            {
                // Kept out of stderr, which gets the start's one line with the same reason.
                Log.Info("Raylib", text);
                failed(reason);
                return;
            }
            var ours = (TraceLogLevel)level switch
            {
                TraceLogLevel.Error or TraceLogLevel.Fatal => LogLevel.Error,
                TraceLogLevel.Warning => LogLevel.Warning,
                TraceLogLevel.Info => LogLevel.Info,
                _ => LogLevel.Debug,
            };
            Log.Write(ours, "Raylib", text);
        }
        catch
        {
            // Nothing may escape into native code.
        }
    }
}
