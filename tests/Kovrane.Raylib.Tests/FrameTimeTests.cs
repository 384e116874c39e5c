using Kovrane.Engine;
using Kovrane.RaylibHost;

namespace Kovrane.Raylib.Tests;

/// <summary>How much game time a frame of the real window hands the engine.</summary>
public class FrameTimeTests
{
    [NeedsDisplayFact]
    public void A_stalled_frame_moves_the_game_on_by_the_cap_while_real_time_keeps_the_wall_clock()
    {
        var frames = new List<(float Delta, double Real)>();
        var host = new RaylibHost.RaylibHost(new HostOptions { Frames = 5 });
        host.FrameEnded = runtime =>
        {
            frames.Add((runtime.Clock.UnscaledDeltaTime, runtime.Clock.RealTime));
            if (host.FrameCount == 3) Thread.Sleep(400); // a stall between frames 3 and 4
        };
        // A slow start too, as loading the content makes it.
        Assert.Equal(0, host.Run(_ => Thread.Sleep(400)));

        Assert.Equal(5, frames.Count);
        Assert.All(frames, f => Assert.InRange(f.Delta, 0f, RaylibHost.RaylibHost.MaxFrameTime));
        // Raylib measures a frame once it is shown, so the stall is the delta of frame 4 or 5: at the cap exactly.
        Assert.Contains(RaylibHost.RaylibHost.MaxFrameTime, frames.Skip(3).Select(f => f.Delta));
        Assert.True(frames[4].Real - frames[2].Real >= 0.4, $"real time moved {frames[4].Real - frames[2].Real} s over a 0.4 s stall");
    }
}
