using System.Runtime.InteropServices;

namespace Kovrane.Engine;

/// <summary>
/// Closes the game on SIGTERM, SIGINT and SIGHUP (kill, Ctrl+C, a closed terminal) the way
/// the window's close button does. The signal's default, ending the process on the spot,
/// would lose every change since the last flush; instead it is held back and the runtime is
/// asked to quit, which the host's loop honours before its next frame, so the quit hooks
/// run and the save is flushed.
/// A game that cannot answer (its loop hung, its window's display frozen) must still end:
/// a second signal, or a close still not done <see cref="CloseTimeout"/> after the first,
/// ends the process at once with one log line and the shell's code for that signal
/// (128 + its number). The close is done when this is disposed, after the quit.
/// Signals arrive on a thread of their own; the runtime is only asked, never driven from it.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    /// <summary>How long the game has to close after the first signal.</summary>
    public static readonly TimeSpan CloseTimeout = TimeSpan.FromSeconds(5);

    /// <summary>The longest the last log line may take before the process ends anyway (a blocked console must not hold it).</summary>
    private static readonly TimeSpan LastLineWait = TimeSpan.FromSeconds(1);

    private static readonly PosixSignal[] Handled = [PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP];

    private readonly object _gate = new();
    private readonly List<PosixSignalRegistration> _registrations = new();
    private readonly TimeSpan _closeTimeout;
    private readonly Action<int> _end;
    private Runtime? _runtime;
    private PosixSignal? _received;
    private Timer? _watchdog;
    private bool _closed;
    private bool _ending;

    /// <summary>A handler that nothing registered: <see cref="Handle"/> is driven by hand, and ending calls <paramref name="end"/> (tests).</summary>
    internal QuitSignals(TimeSpan closeTimeout, Action<int> end)
    {
        _closeTimeout = closeTimeout;
        _end = end;
    }

    /// <summary>Starts holding the three signals back; dispose, once the game has closed, to give them their default again.</summary>
    public static QuitSignals Listen()
    {
        var signals = new QuitSignals(CloseTimeout, EndProcess);
        foreach (var signal in Handled)
        {
            try { signals._registrations.Add(PosixSignalRegistration.Create(signal, signals.Handle)); }
            catch (PlatformNotSupportedException) { /* SIGHUP has no meaning on Windows */ }
        }
        return signals;
    }

    /// <summary>The first of the signals that arrived, if any.</summary>
    public PosixSignal? Received { get { lock (_gate) return _received; } }

    /// <summary>The runtime to ask to quit; a signal that came before it existed asks it at once.</summary>
    public void Attach(Runtime runtime)
    {
        lock (_gate)
        {
            _runtime = runtime;
            if (_received is not null) runtime.RequestQuit();
        }
    }

    internal void Handle(PosixSignalContext context)
    {
        context.Cancel = true;
        var signal = context.Signal;
        bool first;
        lock (_gate)
        {
            if (_closed) return;
            first = _received is null;
            _received ??= signal;
            _runtime?.RequestQuit();
            if (first) _watchdog = new Timer(_ => OnCloseTimedOut(signal), null, _closeTimeout, Timeout.InfiniteTimeSpan);
        }
        if (first) Log.Info("Host", $"{signal} received: closing the game");
        else End($"{signal} received again while closing: ending the game at once", signal);
    }

    private void OnCloseTimedOut(PosixSignal first) =>
        End($"the game did not close within {_closeTimeout.TotalSeconds:0.#} s of {first}: ending it", first);

    private void End(string line, PosixSignal signal)
    {
        lock (_gate)
        {
            if (_closed || _ending) return;
            _ending = true;
            _watchdog?.Dispose();
        }
        // The line goes out from a thread of its own: a sink blocked by the hung game
        // (a console nobody reads) must not keep the process alive.
        var logged = Task.Run(() => Log.Error("Host", line));
        logged.Wait(LastLineWait);
        _end(ExitCode(signal));
    }

    /// <summary>The shell's exit code for a process ended by <paramref name="signal"/>.</summary>
    public static int ExitCode(PosixSignal signal) => 128 + signal switch
    {
        PosixSignal.SIGHUP => 1,
        PosixSignal.SIGINT => 2,
        PosixSignal.SIGQUIT => 3,
        PosixSignal.SIGTERM => 15,
        _ => 0,
    };

    /// <summary>
    /// Ends the process now, from any thread. On Unix this is _exit: nothing more runs, since
    /// exit handlers (the runtime's and the native libraries') may wait on the hung main thread.
    /// </summary>
    private static void EndProcess(int code)
    {
        if (OperatingSystem.IsWindows()) Environment.Exit(code);
        else ExitNow(code);
    }

    [DllImport("libc", EntryPoint = "_exit")]
    private static extern void ExitNow(int status);

    /// <summary>The game has closed: a late signal or the close's time limit ends nothing now.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            _closed = true;
            _watchdog?.Dispose();
            _watchdog = null;
        }
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}
