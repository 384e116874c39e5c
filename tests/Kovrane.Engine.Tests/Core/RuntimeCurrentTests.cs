/*
 * Checks that creating a runtime makes it Runtime.Current, that a second one is refused while it
 * lives, and that ending it frees the place. Each test builds its own HeadlessHost, which creates
 * the runtime.
 */
using Kovrane.Engine;

namespace Kovrane.Engine.Tests;

/// <summary>One runtime at a time: objects find theirs through <see cref="Runtime.Current"/>.</summary>
public sealed class RuntimeCurrentTests
{
    [Fact]
    public void A_second_runtime_while_one_is_live_fails_and_leaves_the_live_one_current()
    {
        using var live = new HeadlessHost();
        var e = Assert.Throws<InvalidOperationException>(() => new Runtime());
        Assert.Contains("Another engine runtime is still running", e.Message);
        Assert.Same(live.Runtime, Runtime.Current);
    }

    [Theory]
    [InlineData("quit")]
    [InlineData("dispose")]
    [InlineData("host")]
    public void Ending_a_runtime_clears_current_so_the_next_one_can_start(string end)
    {
        // Not in a using, so the chosen case alone ends the runtime. Afterwards reading Current
        // throws, while HasCurrent can be asked without an exception.
        var host = new HeadlessHost();
        host.Step();
        switch (end)
        {
            case "quit": host.Runtime.Quit(); break;
            case "dispose": host.Runtime.Dispose(); break;
            default: host.Dispose(); break;
        }
        Assert.False(Runtime.HasCurrent);
        Assert.Throws<InvalidOperationException>(() => Runtime.Current);

        using var next = new HeadlessHost();
        Assert.Same(next.Runtime, Runtime.Current);
    }
}
