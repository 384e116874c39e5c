/*
 * Checks how SpriteSheetAnimator turns elapsed time into a frame, a sheet cell and named events,
 * and how SpriteSheetClips supplies clips and effect frames from the animation library. The timing
 * tests build a clip with Clip, wire a unit with Make, call Play and then advance time by hand
 * through Step, so results follow from exact fractions of a frame. Event callbacks append to
 * _fired, and ShownCell reads back what the renderer was given to draw. The last test instead lets
 * Host drive a hundred units, because it measures whole frames including drawing.
 */
using System.Numerics;
using Kovrane.Content;
using Kovrane.Engine;
using Kovrane.Engine.Particles;
using Kovrane.Engine.Rendering;
using Kovrane.Game;

namespace Kovrane.Tests.Game;

public sealed class SpriteSheetAnimatorTests : GameTest
{
    /// <summary>
    /// Names of the events raised so far, in order. The callbacks of all animators made in one test
    /// write here, so a test that reuses it for several clips has to clear it in between. xUnit
    /// builds a new instance per test, so it starts empty.
    /// </summary>
    private readonly List<string> _fired = new();

    /// <summary>
    /// The 1024 x 512 texture makes a cell 128 pixels square when the grid is 8 x 4, which the cell
    /// test relies on. Events may name a frame outside the clip, as one test does on purpose.
    /// </summary>
    private static SpriteSheetAnimationData Clip(string name, int frames, bool loop, float fps = 30, int firstCell = 0, params (int Frame, string Method)[] events)
    {
        var clip = new SpriteSheetAnimationData
        {
            StateName = name,
            SpriteSheet = new Texture("sheet", 1024, 512),
            SpriteCount = frames,
            FirstCell = firstCell,
            IsLoop = loop,
            FrameRate = fps,
            PivotOffset = new Vector2(0.01f, 0.05f),
        };
        foreach (var (f, m) in events) clip.Events.Add(new SpriteSheetAnimationEvent { frame = f, methodName = m });
        // OnValidate runs after all fields and events are set, so whatever it checks or derives
        // sees the finished clip.
        clip.OnValidate();
        return clip;
    }

    /// <summary>
    /// Needs at least one clip with a sheet, because the sprite is cut from the first clip's
    /// texture. The renderer sits on a child object, so the pivot offset moves the picture and not
    /// the unit itself.
    /// </summary>
    private SpriteSheetAnimator Make(params SpriteSheetAnimationData[] clips)
    {
        var unit = new GameObject("unit");
        var body = new GameObject("body", unit).AddComponent<SpriteRenderer>();
        body.Sprite = new Sprite(clips[0].SpriteSheet!, new RectF(0, 0, 128, 128), pixelsPerUnit: 320);
        var animator = unit.AddComponent<SpriteSheetAnimator>();
        animator.TargetRenderer = body;
        animator.Animations.AddRange(clips);
        // Only these three names are mapped here; a test whose clip reports another method name
        // adds its own entry after calling Make.
        foreach (var name in new[] { "A", "B", "Done" }) animator.EventMap[name] = () => _fired.Add(name);
        return animator;
    }

    /// <summary>
    /// Reads the cell from the renderer's property block, where X and Y are the cell's share of the
    /// sheet and Z and W its offset. The offset counts from the bottom: row 0 of 4 gives W = 1 -
    /// 0.25 = 0.75.
    /// </summary>
    private static Vector4 ShownCell(SpriteSheetAnimator animator)
    {
        var block = new MaterialPropertyBlock();
        animator.TargetRenderer!.GetPropertyBlock(block);
        return block.GetVector(ShaderProperty.MainTexST);
    }

    [Fact]
    public void A_looping_clip_shows_its_frames_by_time_and_fires_the_frame_0_event_at_the_start_and_every_wrap()
    {
        var animator = Make(Clip("Idle", 8, loop: true, events: (0, "A")));
        animator.Play("Idle");
        // Play alone leaves the frame at -1, which marks that no step has been taken; the pivot
        // offset, however, is already applied.
        Assert.Equal(-1, animator.CurrentFrame);
        Assert.Equal(new Vector3(0.01f, 0.05f, 0), animator.TargetRenderer!.Transform.LocalPosition);

        var frames = new List<int>();
        for (var i = 0; i < 24; i++) // 0.4 s in steps of 1/60
        {
            animator.Step(1 / 60f);
            // Entry i is taken after i + 1 steps, so at 30 frames a second it is (i + 1) / 2
            // rounded down, modulo 8.
            frames.Add(animator.CurrentFrame);
        }
        Assert.Equal(7, frames[14]); // 0.25 s
        Assert.Equal(0, frames[15]); // 16/60 = 8/30 s: the clip has wrapped
        // 24 steps cover 12 frames, hence one event at the start and one at the single wrap; a
        // second wrap would need 32 steps.
        Assert.Equal(new[] { "A", "A" }, _fired);
    }

    [Theory]
    [InlineData(true, 2, 4)]  // 0 -> 6, then 6 -> 4 across the wrap: the event on frame 3 once per cycle
    [InlineData(false, 1, 7)] // no loop: it stops on 7 and frame 3 fired once
    public void Events_cover_the_frames_a_long_step_skips(bool loop, int frame3Fired, int lastFrame)
    {
        var animator = Make(Clip("Idle", 8, loop, events: [(3, "A"), (9, "B")]));
        animator.Play("Idle");
        animator.Step(1 / 120f); // the first step: frame 0
        // Positions in frames: 0.25 after the first step, 6.75 here, then 12.75. The loop turns
        // the last into 4.75, so it shows frame 4, while the clip that does not loop is held at 7.
        // The fractions keep rounding away from a frame boundary.
        animator.Step(6.5f / 30);
        Assert.Equal(6, animator.CurrentFrame);
        animator.Step(6f / 30);
        Assert.Equal(frame3Fired, _fired.Count(f => f == "A"));
        Assert.DoesNotContain("B", _fired); // frame 9 of an 8-frame clip never comes
        Assert.Equal(lastFrame, animator.CurrentFrame);
    }

    // Steps in frames of the looping 8-frame clip, after a first step a quarter of a frame in.
    [Theory]
    [InlineData(7, new[] { 7f, 1f, 7f }, 2)] // 7, wrap from 7 to 0, on to 7 again
    [InlineData(5, new[] { 5f, 5f, 4f }, 2)] // 5, a long step wrapping from 5 to 2, on to 6
    public void An_event_on_the_frame_a_loop_wraps_from_fires_once_a_pass_not_again_at_the_wrap(int eventFrame, float[] steps, int fired)
    {
        // The wrap test must not count the frame it starts from a second time. In the first row
        // the positions are 0.25, 7.25, 8.25 (frame 0) and 15.25 (frame 7), so the event fires on
        // the second and fourth steps only.
        var animator = Make(Clip("Idle", 8, loop: true, events: (eventFrame, "A")));
        animator.Play("Idle");
        // This first step uses up the rule that a first step fires frame 0 events only; without it
        // the first long step would skip the event under test.
        animator.Step(0.25f / 30);
        foreach (var frames in steps) animator.Step(frames / 30);
        Assert.Equal(fired, _fired.Count);
    }

    /// <summary>
    /// Covers both divisors that can be zero: the frame rate and the frame count used for wrapping.
    /// Time has to stay at 0 as well, so a clip that cannot play does not build up a position.
    /// </summary>
    [Theory]
    [InlineData(8, 0f, true)]
    [InlineData(8, 0f, false)]
    [InlineData(0, 30f, true)]
    [InlineData(0, 30f, false)]
    public void A_clip_with_no_frame_rate_or_no_frames_plays_nothing_and_fires_nothing(int frames, float fps, bool loop)
    {
        var animator = Make(Clip("Idle", frames, loop, fps, events: (0, "A")));
        animator.Play("Idle");
        for (var i = 0; i < 10; i++) animator.Step(0.1f);
        Assert.Empty(_fired);
        Assert.Equal(-1, animator.CurrentFrame);
        Assert.Equal(0f, animator.CurrentTime);
    }

    [Fact]
    public void The_first_step_after_play_fires_the_frame_0_events_only_wherever_it_lands()
    {
        var animator = Make(Clip("Idle", 8, loop: true, events: [(0, "Done"), (2, "A"), (4, "B")]));
        animator.Play("Idle");
        // Lands at 4.5, past the event on frame 2 and on the one on frame 4, yet neither fires.
        // Later steps look at the frames after the previous one up to the new one, so 4 to 5 does
        // not bring B back.
        animator.Step(4.5f / 30);
        Assert.Equal(4, animator.CurrentFrame);
        Assert.Equal(new[] { "Done" }, _fired);
        animator.Step(1f / 30); // 4 -> 5: nothing in between
        Assert.Equal(new[] { "Done" }, _fired);
    }

    [Fact]
    public void A_clip_that_does_not_loop_fires_its_last_frame_once_and_then_stays()
    {
        var animator = Make(Clip("Die", 8, loop: false, fps: 14, events: (7, "Done")));
        animator.Play("Die");
        // At 14 frames a second, frame 7 begins at 0.5 s. These 2 s therefore leave about 1.5 s in
        // which a repeated event would show up.
        for (var i = 0; i < 120; i++) animator.Step(1 / 60f);
        Assert.Equal(7, animator.CurrentFrame);
        Assert.Equal(new[] { "Done" }, _fired);
        // The clip is already current and finished here, so Play must reset it even when the name
        // is unchanged; the next second is long enough to reach frame 7 again.
        animator.Play("Die"); // playing it again starts it over
        for (var i = 0; i < 60; i++) animator.Step(1 / 60f);
        Assert.Equal(new[] { "Done", "Done" }, _fired);
    }

    [Fact]
    public void Frames_are_shown_as_a_cell_of_the_sheet_read_from_the_top_row()
    {
        // 1024 x 512: 8 x 4 cells; frame 10 is column 2 of row 1.
        var clip = Clip("Walk", 16, loop: true, fps: 10);
        Assert.Equal((8, 4), (clip.Columns, clip.Rows));
        var animator = Make(clip);
        animator.Play("Walk");
        // The first cell is shown by Play itself, before any step, so a unit does not display a
        // stale picture for a frame.
        Assert.Equal(new Vector4(0.125f, 0.25f, 0, 0.75f), ShownCell(animator)); // frame 0 at once
        // 1.05 s at 10 frames a second is 10.5, the middle of frame 10. Column 2 gives the offset
        // 2 x 0.125 = 0.25, and row 1 gives 1 - 2 x 0.25 = 0.5.
        animator.Step(1.05f);
        Assert.Equal(10, animator.CurrentFrame);
        Assert.Equal(new Vector4(0.125f, 0.25f, 0.25f, 0.5f), ShownCell(animator));

        // Our sheets give each clip a row: a clip on row 2 starts at cell 16.
        var rowed = Make(Clip("Die", 8, loop: false, firstCell: 16));
        rowed.Play("Die");
        Assert.Equal(new Vector4(0.125f, 0.25f, 0, 0.25f), ShownCell(rowed));
    }

    [Fact]
    public void Unknown_names_pause_and_speed_0_leave_the_clip_where_it_is()
    {
        var animator = Make(Clip("Idle", 8, loop: true), Clip("Move", 8, loop: true));
        animator.Play("Idle");
        // 0.1 s is a few frames into the clip, so an unwanted restart would change both values
        // captured next.
        animator.Step(0.1f);
        var (frame, time) = (animator.CurrentFrame, animator.CurrentTime);

        animator.Play("idle"); // names are case-sensitive
        Assert.Equal("Idle", animator.CurrentAnim!.StateName);
        Assert.Equal((frame, time), (animator.CurrentFrame, animator.CurrentTime));

        animator.Pause(true);
        animator.Step(0.2f);
        Assert.Equal((frame, time), (animator.CurrentFrame, animator.CurrentTime));
        animator.Pause(false);
        // Speed 0 holds the clip without setting the pause flag. The two are separate, so
        // unpausing does not restore a speed and setting a speed does not unpause.
        animator.SetSpeed(0);
        animator.Step(0.2f);
        Assert.False(animator.IsPaused);
        Assert.Equal((frame, time), (animator.CurrentFrame, animator.CurrentTime));
        animator.SetSpeed(2);
        animator.Step(0.05f);
        // Double speed turns 0.05 s into 0.1 s of clip time. The total of about 0.2 s stays below
        // the clip's length of 8 / 30 s, so no wrap disturbs the sum.
        Assert.Equal(time + 0.1f, animator.CurrentTime, 5);
    }

    /// <summary>
    /// The animator and the unit's material effects share one property block on the renderer, so
    /// the animator has to add its texture and cell to the values already there rather than replace
    /// the block.
    /// </summary>
    [Fact]
    public void Playing_keeps_the_renderers_other_overrides()
    {
        var animator = Make(Clip("Idle", 8, loop: true));
        var block = new MaterialPropertyBlock();
        block.SetFloat(UnitMaterial.Transition, 0.5f);
        animator.TargetRenderer!.SetPropertyBlock(block);
        animator.Play("Idle");
        animator.Step(0.1f);
        animator.TargetRenderer.GetPropertyBlock(block);
        Assert.Equal(0.5f, block.GetFloat(UnitMaterial.Transition));
        Assert.NotNull(block.GetTexture(UnitMaterial.MainTex));
    }

    [Fact]
    public void The_games_clips_come_from_the_animations_file_once_and_every_die_clip_reports_its_end()
    {
        var library = AnimationLibrary.Load(GameResources.DefaultDataDirectory);
        var enemy = SpriteSheetClips.For(library, "enemy");
        Assert.Same(enemy, SpriteSheetClips.For(library, "enemy")); // shared by every unit
        Assert.Equal(new[] { "Idle", "Move", "Die" }, enemy.Select(c => c.StateName));

        // Sheets with the fx_ prefix are left out because they feed particle effects, not unit
        // clips.
        foreach (var sheet in library.Sheets.Where(s => !s.Name.StartsWith("fx_")))
        {
            var clips = SpriteSheetClips.For(library, sheet.Name);
            Assert.All(clips, c => Assert.Equal((sheet.Columns, sheet.Rows), (c.Columns, c.Rows)));
            // A sheet without a Die clip has still had its grid compared with its clips before it
            // is passed over.
            if (clips.FirstOrDefault(c => c.StateName == "Die") is not { } die) continue;
            _fired.Clear();
            var animator = Make(die);
            // The key must match the method name stored in the clip's event, since the animator
            // finds the callback by that string.
            animator.EventMap["OnDieAnimationCompleted"] = () => _fired.Add(sheet.Name);
            animator.Play("Die");
            // Three seconds have to outlast the longest Die clip, and also show that the end is
            // reported once and not repeated.
            for (var i = 0; i < 180; i++) animator.Step(1 / 60f);
            Assert.Equal(new[] { sheet.Name }, _fired);
        }

        // An unknown sheet gives an empty list and one log entry, not an exception.
        Assert.Empty(SpriteSheetClips.For(library, "no_such_sheet"));
        Assert.Equal(1, Log.Count("no_such_sheet"));
    }

    [Fact]
    public void The_effect_sheets_set_up_a_flipbook_of_one_row()
    {
        var library = AnimationLibrary.Load(GameResources.DefaultDataDirectory);
        foreach (var name in new[] { "fx_spawn", "fx_explosion", "fx_upgrade" })
        {
            var fx = new GameObject(name).AddComponent<ParticleEffect>();
            SpriteSheetClips.ConfigureEffect(fx, library, name, worldSize: 0.8f);
            Assert.Equal(8, fx.Frames.Count);
            Assert.False(fx.Loop);
            // The fourth frame starts 3 x 128 = 384 pixels across at the top of the sheet, which
            // shows that frames advance by column within one row.
            Assert.Equal(new RectF(3 * 128, 0, 128, 128), fx.Frames[3].Rect);
            Assert.Equal(0.8f, fx.Frames[0].WorldSize.X, 4);
        }
    }

    [Fact]
    public void A_hundred_animated_units_step_and_draw_without_allocating()
    {
        var library = AnimationLibrary.Load(GameResources.DefaultDataDirectory);
        Runtime.Screen.Width = 1080;
        Runtime.Screen.Height = 1920;
        new GameObject("cam").AddComponent<Camera>().Transform.Position = new Vector3(0, 0, -10);
        var clips = SpriteSheetClips.For(library, "enemy");
        var animators = new List<SpriteSheetAnimator>();
        for (var i = 0; i < 100; i++)
        {
            // Objects, callbacks and clip arrays are all created before the measurement, so their
            // allocations do not count.
            var a = Make(clips.ToArray());
            a.TargetRenderer!.Material = UnitMaterial.Shared;
            a.EventMap["OnDieAnimationCompleted"] = () => { };
            // Half the units loop and half run to an end event, so both the wrapping and the
            // finishing paths are exercised.
            a.Play(i % 2 == 0 ? "Move" : "Die");
            animators.Add(a);
        }
        var device = new CountingGraphicsDevice();
        Host.OnDraw = r => Graphics.DrawFrame(r, device);
        // These 30 frames let buffers and caches reach their working size; the next 60 must then
        // allocate nothing on this thread.
        Host.Step(30);
        var before = GC.GetAllocatedBytesForCurrentThread();
        Host.Step(60);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Guards against a hollow pass: zero allocation would mean little if no animator had
        // advanced.
        Assert.Contains(animators, a => a.CurrentFrame > 0);
    }
}
