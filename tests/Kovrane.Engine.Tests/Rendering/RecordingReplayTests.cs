/*
 * Checks that a frame held by a RecordingGraphicsDevice can be played onto another device with the
 * same calls, and without allocating. OneOfEach builds the frame by calling the device directly,
 * with no scene or camera. One test replays it onto a second recorder and compares call by call;
 * the other replays it onto a counting device and measures bytes.
 */
using System.Numerics;
using Kovrane.Engine.Rendering;

namespace Kovrane.Engine.Tests;

/// <summary>A recorded frame made again on another device: the frame benchmark's replay baseline.</summary>
public sealed class RecordingReplayTests
{
    /// <summary>
    /// The block is handed out so that a caller can change it after recording and prove that the
    /// frame kept 0.75.
    /// </summary>
    private static RecordingGraphicsDevice OneOfEach(out MaterialPropertyBlock overrides)
    {
        var frame = new RecordingGraphicsDevice();
        var texture = new Texture("unit", 64, 32);
        var sea = new Material("sea");
        overrides = new MaterialPropertyBlock();
        overrides.SetFloat("_Flash", 0.75f);
        frame.Clear(Color.Black);
        frame.BeginScissor(new RectF(10, 20, 300, 400));
        frame.BeginMaterial(sea, overrides);
        frame.DrawTexture(texture, new RectF(0, 0, 32, 32), new RectF(5, 6, 64, 64), new Vector2(32, 32), 45, Color.White);
        frame.EndMaterial();
        frame.DrawRectangle(new RectF(1, 2, 3, 4), new Vector2(1, 1), 10, new Color(1, 0, 0, 0.5f));
        frame.DrawText(new FontHandle("title", 48), "-1.2K", new Vector2(100, 200), 36, 2.5f, Color.White);
        frame.EndScissor();
        return frame;
    }

    [Fact]
    public void A_replayed_frame_makes_every_call_again_in_order_with_its_font_spacing_and_recorded_overrides()
    {
        var frame = OneOfEach(out var overrides);
        overrides.SetFloat("_Flash", 0f); // changed after the frame: the replay draws the frame as it was

        var again = new RecordingGraphicsDevice();
        frame.ReplayOn(again);

        Assert.Equal(frame.Calls.Count, again.Calls.Count);
        for (var i = 0; i < frame.Calls.Count; i++)
        {
            var (want, got) = (frame.Calls[i], again.Calls[i]);
            // The override blocks may be different objects with equal contents, so they are taken
            // out of the equality check and compared by value below. Calls without overrides
            // compare null with null.
            Assert.Equal(want with { Overrides = null }, got with { Overrides = null });
            Assert.Equal(want.Overrides?.GetFloat("_Flash"), got.Overrides?.GetFloat("_Flash"));
        }
        var text = Assert.Single(again.Of(DrawKind.Text));
        Assert.Equal(("title", 2.5f), (text.Font!.Name, text.Spacing));
        Assert.Equal(0.75f, Assert.Single(again.Of(DrawKind.BeginMaterial)).Overrides!.GetFloat("_Flash"));
    }

    [Fact]
    public void Replaying_a_frame_allocates_nothing()
    {
        var frame = OneOfEach(out _);
        var target = new CountingGraphicsDevice();
        // One unmeasured replay first, so that one-time costs stay out of the count.
        frame.ReplayOn(target);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++) frame.ReplayOn(target);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The texture, rectangle and text calls count as draws; clear, scissor and material calls
        // do not. 1 warm-up and 100 measured replays give 303.
        Assert.Equal(101 * 3, target.Draws);
    }
}
