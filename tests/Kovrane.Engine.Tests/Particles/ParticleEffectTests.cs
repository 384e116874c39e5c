/*
 * Drives a ParticleEffect through Play, Stop, Clear and switching on and off, and reads the
 * outcome from its own state, from the draws a device records and from the world list of
 * RenderRegistry. Make builds effects with a set seed and lifetime, so a run repeats. Tests that
 * count flipbook frames set Host.FrameDelta to 0.05 s, which at 20 frames a second makes one step
 * one flipbook frame. The allocation tests first show an effect once and only then start to
 * measure.
 */
using System.Numerics;
using Kovrane.Engine.Particles;
using Kovrane.Engine.Rendering;

namespace Kovrane.Engine.Tests;

/// <summary>
/// Particle effects: play starts over, stop lets what shows run out, clear removes it at once,
/// and the presence test follows all three; stepping and drawing allocate nothing.
/// </summary>
public sealed class ParticleEffectTests : EngineTest
{
    private readonly RecordingGraphicsDevice _device = new();

    private ParticleEffect Make(int frames = 8, bool loop = false, int burst = 12)
    {
        // The camera is made only when there is none, so several effects in one test share it.
        if (Camera.Main is null) new GameObject("cam").AddComponent<Camera>().Transform.Position = new Vector3(0, 0, -10);
        var sheet = new Texture("fx", 1024, 128);
        var fx = new GameObject("fx").AddComponent<ParticleEffect>();
        // The frames lie side by side, 128 pixels each, so frame i starts at x = i * 128 and a
        // recorded draw tells by its source which frame it shows.
        fx.Frames = Enumerable.Range(0, frames).Select(i => new Sprite(sheet, new RectF(i * 128, 0, 128, 128), pixelsPerUnit: 128)).ToArray();
        fx.FrameRate = 20; // 8 frames: 0.4 s
        fx.Loop = loop;
        fx.ParticleSprite = burst > 0 ? new Sprite(new Texture("dot", 8, 8)) : null;
        fx.BurstCount = burst;
        // Both components are equal, so the lifetime has no spread: the whole burst is still there
        // at 0.45 s and gone at 0.65 s.
        fx.ParticleLifetime = new Vector2(0.6f, 0.6f);
        fx.Seed = 7;
        return fx;
    }

    /// <summary>
    /// Dots and flipbook frames are both texture draws, so they are told apart by the name of their
    /// texture.
    /// </summary>
    private int FlipbookDraws() => _device.Of(DrawKind.Texture).Count(c => c.Texture!.Name == "fx");

    [Fact]
    public void Play_runs_the_flipbook_once_with_a_burst_and_then_nothing_is_left()
    {
        Host.FrameDelta = 0.05f;
        var fx = Make();
        Assert.False(fx.IsAlive);
        Graphics.DrawFrame(Runtime, _device);
        Assert.Empty(_device.Of(DrawKind.Texture)); // nothing shows before Play

        fx.Play();
        Assert.True(fx.IsAlive);
        Assert.Equal(0, fx.CurrentFrame);
        Assert.Equal(12, fx.ParticleCount);
        Host.Step(5); // 0.25 s: frame 5
        Assert.Equal(5, fx.CurrentFrame);
        _device.Reset();
        Graphics.DrawFrame(Runtime, _device);
        Assert.Equal(1, FlipbookDraws());
        // Frame 5 starts at 5 * 128 = 640 on the sheet.
        Assert.Equal(640, _device.Of(DrawKind.Texture).First(c => c.Texture!.Name == "fx").Source.X);
        Assert.Equal(12, _device.Of(DrawKind.Texture).Count(c => c.Texture!.Name == "dot"));

        Host.Step(4); // 0.45 s: the flipbook is over, the particles live on
        // CurrentFrame is -1 once no frame shows: 8 frames at 20 a second end at 0.4 s.
        Assert.Equal(-1, fx.CurrentFrame);
        Assert.True(fx.IsAlive);
        Host.Step(4); // 0.65 s: the particles are gone
        Assert.False(fx.IsAlive);
        Assert.False(fx.IsPlaying);
    }

    [Fact]
    public void An_effect_showing_nothing_is_out_of_the_world_pass_and_draws_again_in_its_place_by_order()
    {
        Host.FrameDelta = 0.05f;
        // The list is fetched once and checked after each change, so it has to be the live one.
        var world = RenderRegistry.For(Runtime).World;
        var plain = new Texture("plain", 8, 8);
        SpriteRenderer SpriteAt(string name, int order)
        {
            var s = new GameObject(name).AddComponent<SpriteRenderer>();
            s.Sprite = new Sprite(plain);
            s.SortingOrder = order;
            return s;
        }
        // The order of creation matters: three drawables share sorting order 5, and the effect is
        // made between the other two. When it comes back it must land between them, not behind
        // them.
        var below = SpriteAt("below", 0);
        var tieBefore = SpriteAt("tie before", 5);
        var fx = Make(burst: 0);
        fx.SortingOrder = 5;
        var tieAfter = SpriteAt("tie after", 5);
        var above = SpriteAt("above", 9);
        IWorldDrawable[] inOrder = [below, tieBefore, fx, tieAfter, above];
        Host.Step();
        Assert.DoesNotContain(fx, world); // never played

        // The second round shows that an effect which has run out and left the list finds the same
        // place again.
        for (var round = 0; round < 2; round++)
        {
            fx.Play();
            Assert.Equal(inOrder, world);
            _device.Reset();
            Graphics.DrawFrame(Runtime, _device);
            Assert.Equal(["plain", "plain", "fx", "plain", "plain"], _device.Of(DrawKind.Texture).Select(c => c.Texture!.Name));
            Host.Step(9); // 0.45 s: the flipbook has played out
            Assert.False(fx.IsAlive);
            Assert.DoesNotContain(fx, world);
        }

        fx.Play();
        fx.Enabled = false; // switched off while it shows, then on again once it has nothing to show
        Assert.DoesNotContain(fx, world);
        // Clear runs while the effect is disabled, so enabling it must look at whether anything
        // shows and not simply put it back.
        fx.Clear();
        fx.Enabled = true;
        Assert.DoesNotContain(fx, world);
        fx.Play();
        Assert.Equal(inOrder, world);
    }

    [Fact]
    public void Play_again_starts_over_from_the_first_frame_with_a_fresh_burst()
    {
        Host.FrameDelta = 0.05f;
        var fx = Make();
        fx.Play();
        // At 0.55 s the flipbook is over, so the second Play starts from a state that is plainly
        // not fresh.
        Host.Step(11);
        Assert.True(fx.ParticleCount < 12 || fx.CurrentFrame == -1);
        fx.Play();
        Assert.Equal(0, fx.Time);
        Assert.Equal(0, fx.CurrentFrame);
        Assert.Equal(12, fx.ParticleCount);
    }

    [Fact]
    public void Stop_lets_a_loop_finish_its_pass_and_clear_removes_everything_at_once()
    {
        Host.FrameDelta = 0.05f;
        var loop = Make(loop: true, burst: 0);
        loop.Play();
        Host.Step(20); // a loop keeps going
        Assert.True(loop.IsPlaying);
        Assert.Equal(4, loop.CurrentFrame); // 1.0 s: 20 frames in, 2.5 passes
        loop.Stop();
        Assert.True(loop.IsAlive);
        // This makes 23 frames in all, and 23 mod 8 is 7, the last frame of the third pass.
        Host.Step(3);
        Assert.Equal(7, loop.CurrentFrame); // the pass it was in goes on
        Host.Step(2); // and ends at 1.2 s without starting another
        Assert.False(loop.IsAlive);

        var burst = Make();
        burst.Play();
        // After 0.1 s both flipbook and particles would still be running, so only Clear can
        // account for the empty state below.
        Host.Step(2);
        burst.Clear();
        Assert.False(burst.IsAlive);
        Assert.Equal(0, burst.ParticleCount);
        _device.Reset();
        Graphics.DrawFrame(Runtime, _device);
        Assert.Empty(_device.Of(DrawKind.Texture));
    }

    [Fact]
    public void An_effect_set_to_play_on_enable_starts_each_time_its_object_comes_back()
    {
        var fx = Make();
        // The component was enabled before this was set, so nothing has started yet; the object
        // has to go off and on again.
        fx.PlayOnEnable = true;
        fx.GameObject.SetActive(false);
        Assert.False(fx.IsAlive);
        fx.GameObject.SetActive(true);
        Assert.True(fx.IsPlaying);
        Assert.Equal(0, fx.CurrentFrame);
    }

    [Fact]
    public void Playing_stepping_and_drawing_allocate_nothing_once_warm()
    {
        var fx = Make(loop: true, burst: 40);
        var device = new CountingGraphicsDevice();
        fx.Play();
        Graphics.DrawFrame(Runtime, device);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 60; i++)
        {
            // Play runs at i = 0, 20 and 40, so the cost of restarting falls inside the measured
            // stretch as well.
            if (i % 20 == 0) fx.Play();
            // Advance is called directly, which keeps the work of a full host step out of the
            // measurement.
            fx.Advance(1 / 60f);
            Graphics.DrawFrame(Runtime, device);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Without this a loop that drew nothing would pass the allocation check too.
        Assert.True(device.TextureDraws > 60 * 10);
    }

    // A board's spawn effects sit idle, out of the world pass, by the hundred: all of them coming
    // back into it at once finds the room they left.
    [Fact]
    public void Idle_effects_all_coming_back_into_the_world_pass_at_once_allocate_nothing()
    {
        var effects = Enumerable.Range(0, 300).Select(_ => Make(frames: 2, burst: 0)).ToList();
        var device = new CountingGraphicsDevice();
        Host.Step();
        effects[0].Play(); // the one-off costs of a shown effect
        Graphics.DrawFrame(Runtime, device);
        // The first effect goes back to idle so that all 300 re-enter together in the measured
        // part.
        effects[0].Clear();
        var draws = device.TextureDraws;

        var before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var fx in effects) fx.Play();
        Graphics.DrawFrame(Runtime, device);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // One shown frame is one texture draw, and without particles that makes 300.
        Assert.Equal(300, device.TextureDraws - draws);
    }
}
