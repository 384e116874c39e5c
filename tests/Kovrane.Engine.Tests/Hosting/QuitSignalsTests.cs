/*
 * Checks how QuitSignals turns a termination signal into an orderly quit request, and when it ends
 * the process instead. Handle is called directly with built contexts, so no real signal is sent,
 * and Ends takes the place of the process exit. The first signal only asks the attached runtime to
 * quit. A second signal, or the time limit running out, calls the end action once with an exit
 * code, and Dispose stops both.
 */
using System.Runtime.InteropServices;
using Kovrane.Engine;

namespace Kovrane.Engine.Tests.Hosting;

public sealed class QuitSignalsTests
{
    /// <summary>Records how the process would have been ended instead of ending it.</summary>
    private sealed class Ends
    {
        private readonly ManualResetEventSlim _ended = new();
        public readonly List<int> Codes = new();
        /// <summary>
        /// The time limit can call this from another thread, hence the lock. The event is set after
        /// the code is added, so a waiter that wakes finds it in the list.
        /// </summary>
        public void End(int code) { lock (Codes) Codes.Add(code); _ended.Set(); }
        /// <summary>
        /// Gives up after 30 seconds and returns false, so a missing end fails the test instead of
        /// hanging it.
        /// </summary>
        public bool WaitForEnd() => _ended.Wait(TimeSpan.FromSeconds(30));
    }

    /// <summary>
    /// The code is 128 plus the number of the second signal: SIGHUP 1 gives 129, SIGINT 2 gives
    /// 130, SIGTERM 15 gives 143. Rows with two different signals show that any second one counts,
    /// not just a repeat.
    /// </summary>
    [Theory]
    [InlineData(PosixSignal.SIGTERM, PosixSignal.SIGTERM, 143)]
    [InlineData(PosixSignal.SIGINT, PosixSignal.SIGINT, 130)]
    [InlineData(PosixSignal.SIGHUP, PosixSignal.SIGTERM, 143)]
    [InlineData(PosixSignal.SIGTERM, PosixSignal.SIGHUP, 129)]
    public void The_first_signal_asks_the_runtime_to_quit_and_a_second_ends_the_process(PosixSignal first, PosixSignal second, int code)
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var ends = new Ends();
        // Ten minutes keeps the time limit out of this test, so only the second signal can end it.
        using var signals = new QuitSignals(TimeSpan.FromMinutes(10), ends.End);
        signals.Attach(host.Runtime);

        var firstContext = new PosixSignalContext(first);
        signals.Handle(firstContext);
        // Cancel stops .NET from carrying out the signal's default action, which would end the
        // process before the game could close.
        Assert.True(firstContext.Cancel);
        Assert.True(host.Runtime.QuitRequested);
        Assert.False(host.Runtime.HasQuit); // only asked: the host's loop does the quitting
        Assert.Empty(ends.Codes);
        Assert.Equal($"{first} received: closing the game", Assert.Single(log.Entries).Message);

        // The loop has not answered: the second one ends the game, with the shell's code for it.
        var secondContext = new PosixSignalContext(second);
        signals.Handle(secondContext);
        Assert.True(secondContext.Cancel);
        Assert.Equal([code], ends.Codes);
        // Received keeps the first signal even after another has arrived.
        Assert.Equal(first, signals.Received);
        Assert.Equal(
            [$"{first} received: closing the game", $"{second} received again while closing: ending the game at once"],
            log.Entries.Select(e => e.Message));
        Assert.Equal(LogLevel.Error, log.Entries[1].Level);

        signals.Handle(new PosixSignalContext(second)); // the end is under way: nothing more
        Assert.Single(ends.Codes);
    }

    [Fact]
    public void A_close_that_does_not_finish_in_time_ends_the_process_with_the_first_signals_code()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var ends = new Ends();
        // The host is never stepped, so nothing answers the request and the limit must run out.
        // The message gives whole seconds, so 20 ms reads as 0 s.
        using var signals = new QuitSignals(TimeSpan.FromMilliseconds(20), ends.End);
        signals.Attach(host.Runtime);

        signals.Handle(new PosixSignalContext(PosixSignal.SIGINT));
        Assert.True(ends.WaitForEnd(), "the hung close was never ended");
        Assert.Equal([130], ends.Codes);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message == "the game did not close within 0 s of SIGINT: ending it");
    }

    [Fact]
    public void Once_the_game_has_closed_neither_the_time_limit_nor_a_late_signal_ends_it()
    {
        using var host = new HeadlessHost();
        var ends = new Ends();
        // Disposed by hand, because the checks come after the dispose. It has to happen within the
        // 50 ms limit.
        var signals = new QuitSignals(TimeSpan.FromMilliseconds(50), ends.End);
        signals.Attach(host.Runtime);
        signals.Handle(new PosixSignalContext(PosixSignal.SIGTERM));
        signals.Dispose(); // closed in time

        signals.Handle(new PosixSignalContext(PosixSignal.SIGTERM));
        Thread.Sleep(300); // well past the limit
        Assert.Empty(ends.Codes);
    }

    [Fact]
    public void A_signal_that_comes_before_the_runtime_asks_it_to_quit_when_attached()
    {
        var ends = new Ends();
        using var signals = new QuitSignals(TimeSpan.FromMinutes(10), ends.End);
        var context = new PosixSignalContext(PosixSignal.SIGHUP);
        // No runtime exists yet: the signal is still cancelled and remembered, and Attach passes
        // the request on.
        signals.Handle(context);
        Assert.True(context.Cancel);

        using var host = new HeadlessHost();
        Assert.False(host.Runtime.QuitRequested);
        signals.Attach(host.Runtime);
        Assert.True(host.Runtime.QuitRequested);
        Assert.Empty(ends.Codes);
    }

    [Fact]
    public void Without_a_signal_nothing_is_asked()
    {
        using var signals = QuitSignals.Listen();
        using var host = new HeadlessHost();
        signals.Attach(host.Runtime);
        // A few ordinary frames must not raise a quit request by themselves.
        host.Step(3);
        Assert.False(host.Runtime.QuitRequested);
        Assert.Null(signals.Received);
    }
}
