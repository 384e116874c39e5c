using System.Runtime.InteropServices;

namespace Kovrane.Engine;

/// <summary>
/// Closes the game on SIGTERM, SIGINT and SIGHUP (kill, Ctrl+C, a closed terminal) the way
/// the window's close button does. The signal's default, ending the process on the spot,
/// would lose every change since the last flush; instead it is held back and the runtime is
/// asked to quit, which the host's loop honours before its next frame, so the quit hooks
/// run and the save is flushed. Further signals while the close is under way are held back
/// too (SIGKILL still ends a game that no longer runs frames).
/// Signals arrive on a thread of their own; the runtime is only asked, never driven from it.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private static readonly PosixSignal[] Handled = [PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP];

    private readonly object _gate = new();
    private readonly List<PosixSignalRegistration> _registrations = new();
    private Runtime? _runtime;
    private PosixSignal? _received;

    /// <summary>A handler that nothing registered: <see cref="Handle"/> is driven by hand (tests).</summary>
    internal QuitSignals() { }

    /// <summary>Starts holding the three signals back; dispose to give them their default again.</summary>
    public static QuitSignals Listen()
    {
        var signals = new QuitSignals();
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
        bool first;
        lock (_gate)
        {
            first = _received is null;
            _received ??= context.Signal;
            _runtime?.RequestQuit();
        }
        if (first) Log.Info("Host", $"{context.Signal} received: closing the game");
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}
