using System.Runtime.InteropServices;
using Kovrane.Engine;

namespace Kovrane.Engine.Tests.Hosting;

public sealed class QuitSignalsTests
{
    [Theory]
    [InlineData(PosixSignal.SIGTERM)]
    [InlineData(PosixSignal.SIGINT)]
    [InlineData(PosixSignal.SIGHUP)]
    public void A_signal_is_held_back_and_asks_the_runtime_to_quit_once(PosixSignal signal)
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var signals = new QuitSignals();
        signals.Attach(host.Runtime);

        var first = new PosixSignalContext(signal);
        signals.Handle(first);
        var second = new PosixSignalContext(PosixSignal.SIGTERM);
        signals.Handle(second); // a second one while closing is held back too, and says nothing more

        Assert.True(first.Cancel);
        Assert.True(second.Cancel);
        Assert.True(host.Runtime.QuitRequested);
        Assert.False(host.Runtime.HasQuit); // only asked: the host's loop does the quitting
        Assert.Equal(signal, signals.Received);
        Assert.Equal($"{signal} received: closing the game", Assert.Single(log.Entries).Message);
    }

    [Fact]
    public void A_signal_that_comes_before_the_runtime_asks_it_to_quit_when_attached()
    {
        var signals = new QuitSignals();
        var context = new PosixSignalContext(PosixSignal.SIGHUP);
        signals.Handle(context);
        Assert.True(context.Cancel);

        using var host = new HeadlessHost();
        Assert.False(host.Runtime.QuitRequested);
        signals.Attach(host.Runtime);
        Assert.True(host.Runtime.QuitRequested);
    }

    [Fact]
    public void Without_a_signal_nothing_is_asked()
    {
        using var signals = QuitSignals.Listen();
        using var host = new HeadlessHost();
        signals.Attach(host.Runtime);
        host.Step(3);
        Assert.False(host.Runtime.QuitRequested);
        Assert.Null(signals.Received);
    }
}
