using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Kovrane.Engine;
using Raylib_cs;

namespace Kovrane.RaylibHost;

/// <summary>Sends Raylib's own messages (warnings and errors) to the game's log, and so to kovrane.log.</summary>
internal static unsafe class RaylibLog
{
    public static void Install()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnMessage);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* format, sbyte* args)
    {
        try
        {
            var text = Logging.GetLogMessage((nint)format, (nint)args);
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
