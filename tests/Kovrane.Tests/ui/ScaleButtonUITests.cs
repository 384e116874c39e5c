/*
 * Tests the scaling button on a bare headless host, with no game started, by sending pointer
 * events and stepping counted frames. Press and Release each step one frame themselves, so that
 * frame has to be included in every count that follows them. The expected scales come from a
 * linear move between the normal scale and 0.92 over 0.07 s. Other tests cover the repeated hold
 * callback, the disabled state and the way a touched button holds off its scroll view.
 */
using System.Numerics;
using Kovrane.Engine;
using Kovrane.Engine.UI;
using Kovrane.UI;

namespace Kovrane.Tests.UI;

public sealed class ScaleButtonUITests : IDisposable
{
    // 10 ms frames: the 0.07 s animation takes exactly seven of them.
    private readonly HeadlessHost _host = new(frameDelta: 0.01f);
    private static readonly Vector2 Centre = new(540, 960);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The scale is set before ScaleButtonUI is added, so the component finds the normal scale
    /// already in place. Scale is null when withScale is false.
    /// </summary>
    private static (Button Button, ScaleButtonUI? Scale) MakeButton(GameObject parent, float normalScale = 1f, bool withScale = true)
    {
        var obj = new GameObject("Button", parent);
        obj.Transform.LocalScale = new Vector3(normalScale);
        var rect = obj.AddComponent<RectNode>();
        rect.SizeDelta = new Vector2(200, 100);
        obj.AddComponent<Image>();
        var button = obj.AddComponent<Button>();
        return (button, withScale ? obj.AddComponent<ScaleButtonUI>() : null);
    }

    /// <summary>
    /// Puts the button on a canvas of its own. The null-forgiving return holds because withScale is
    /// left at its default, true.
    /// </summary>
    private static (Button Button, ScaleButtonUI Scale) MakeButton(float normalScale = 1f)
    {
        var (button, scale) = MakeButton(new GameObject("Canvas").AddComponent<Canvas>().GameObject, normalScale);
        return (button, scale!);
    }

    private static float ScaleOf(Component c) => c.Transform.LocalScale.X;

    private void Press(Vector2? at = null) { _host.PointerDown(at ?? Centre); _host.Step(); }
    private void Release(Vector2? at = null) { _host.PointerUp(at ?? Centre); _host.Step(); }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)] // the pressed scale is absolute: 0.92, not 1.84
    public void A_press_shrinks_to_the_pressed_scale_and_a_release_restores_the_normal_one(float normal)
    {
        var (_, button) = MakeButton(normal);
        Press();
        // One of seven frames has passed: from 1 the scale is about 0.989, from 2 about 1.846.
        Assert.True(ScaleOf(button) < normal && ScaleOf(button) > 0.92f, "the shrink is animated, not a jump");
        // With the frame inside Press this makes seven, the whole animation.
        _host.Step(6);
        Assert.Equal(0.92f, ScaleOf(button), 5);
        Assert.Equal(ScaleOf(button), button.Transform.LocalScale.Z);

        Release();
        _host.Step(6);
        Assert.Equal(normal, ScaleOf(button), 5);
    }

    [Fact]
    public void A_release_early_in_the_press_grows_back_from_the_scale_reached_over_a_full_animation()
    {
        var (_, button) = MakeButton();
        Press();
        _host.Step(2); // 0.03 s into the shrink
        var reached = ScaleOf(button);
        // Press stepped one frame and the test two more, so three sevenths of the 0.08 shrink are
        // done: about 0.9657.
        Assert.Equal(1f - 0.08f * 3 / 7, reached, 4);

        Release();
        _host.Step(2);
        Assert.Equal(reached + (1f - reached) * 3 / 7, ScaleOf(button), 4);
        // Six frames into the growth the scale is about 0.995. A growth at the shrink's speed
        // would have covered the short way back in three frames and already be at 1.
        _host.Step(3);
        Assert.True(ScaleOf(button) < 0.999f, "the growth took less than 0.07 s");
        _host.Step(2);
        Assert.Equal(1f, ScaleOf(button));
    }

    [Fact]
    public void A_press_again_during_the_grow_back_shrinks_from_the_normal_scale()
    {
        var (_, button) = MakeButton();
        Press();
        _host.Step(7);
        Release();
        _host.Step(2);
        // Three frames into the growth: 0.92 + 0.08 * 3 / 7 is about 0.954.
        Assert.InRange(ScaleOf(button), 0.93f, 0.97f); // part way back

        Press();
        // The scale goes up from about 0.954 to 0.989, because the new shrink starts at the normal
        // scale and not at the one reached.
        Assert.Equal(1f - 0.08f / 7, ScaleOf(button), 4); // one frame into a shrink that began at 1
    }

    [Fact]
    public void The_hold_callback_first_runs_on_the_frame_half_a_second_after_the_press()
    {
        _host.FrameDelta = 0.125f; // exact in binary: four frames are exactly the delay
        var (_, button) = MakeButton();
        var calls = 0;
        button.IsHoldEnabled = true;
        button.ButtonHoldDown = () => calls++;

        Press();
        // The press frame counts as time zero, so these three reach 0.375 s and the next one 0.5
        // s.
        _host.Step(3);
        Assert.Equal(0, calls);
        _host.Step();
        Assert.Equal(1, calls);
        _host.Step(2);
        Assert.Equal(2, calls); // then every second frame
    }

    [Theory]
    [InlineData(true, 60, 15)]  // one second at 60 frames a second: every second frame from 0.5 s on
    [InlineData(true, 25, 0)]   // released before half a second
    [InlineData(false, 60, 0)]  // hold switched off
    public void Holding_calls_the_hold_callback_on_every_second_frame_after_half_a_second(bool holdEnabled, int frames, int expected)
    {
        _host.FrameDelta = 1f / 60f;
        var (_, button) = MakeButton();
        var calls = 0;
        button.IsHoldEnabled = holdEnabled;
        button.ButtonHoldDown = () => calls++;

        Press();
        // Press has already stepped the first of the frames.
        _host.Step(frames - 1);
        Release();
        var atRelease = calls;
        _host.Step(30);

        // 1/60 is not exact in binary, so the delay may be crossed a frame early or late; one call
        // either way is accepted.
        Assert.InRange(atRelease, Math.Max(0, expected - 1), expected + 1);
        Assert.Equal(atRelease, calls);
    }

    [Fact]
    public void A_disabled_button_does_not_shrink_or_repeat_but_still_holds_its_scroll_view_off_until_release()
    {
        var (ui, button) = MakeButton();
        var scroll = button.GameObject.Parent!.AddComponent<ScrollView>();
        button.DisableScrollViewOnTouch = true;
        button.ScrollView = scroll;
        button.IsHoldEnabled = true;
        var calls = 0;
        button.ButtonHoldDown = () => calls++;
        ui.Interactable = false;

        Press();
        // About one second, well past the hold delay, so a repeat that ignored the disabled state
        // would show up in calls.
        _host.Step(100);
        Assert.Equal(1f, ScaleOf(button));
        Assert.Equal(0, calls);
        Assert.False(scroll.Enabled);

        Release();
        Assert.True(scroll.Enabled);
    }

    [Fact]
    public void A_button_that_becomes_disabled_while_pressed_eases_back_and_stops_repeating()
    {
        var (ui, button) = MakeButton();
        button.IsHoldEnabled = true;
        var calls = 0;
        button.ButtonHoldDown = () => calls++;
        Press();
        // About 0.6 s of holding, enough for the callback to have started repeating.
        _host.Step(60);
        Assert.True(calls > 0);
        var before = calls;

        // The pointer stays down from here to the end, so the growth and the stop come from the
        // disabling and not from a release.
        ui.Interactable = false;
        _host.Step();
        Assert.InRange(ScaleOf(button), 0.921f, 0.999f); // on its way back, not jumped
        _host.Step(120);
        Assert.Equal(1f, ScaleOf(button), 4);
        Assert.Equal(before, calls);
    }

    /// <summary>
    /// Two ways to hold the scroll view off: a ScrollViewButtonHandler on a plain button, or
    /// ScaleButtonUI with DisableScrollViewOnTouch set.
    /// </summary>
    public static TheoryData<string> Guards => new() { "handler", "scale button" };

    [Theory]
    [MemberData(nameof(Guards))]
    public void A_guarded_button_inside_a_scroll_view_is_clicked_instead_of_scrolling(string guard)
    {
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var viewport = new GameObject("Viewport", canvas.GameObject);
        viewport.AddComponent<RectNode>().SizeDelta = new Vector2(400, 400);
        viewport.AddComponent<Image>();
        viewport.AddComponent<RectMask>();
        var scroll = viewport.AddComponent<ScrollView>();
        var content = new GameObject("Content", viewport).AddComponent<RectNode>();
        content.SizeDelta = new Vector2(400, 1200);
        scroll.Content = content;
        var (button, scale) = MakeButton(content.GameObject, withScale: guard != "handler");
        if (scale is null) button.AddComponent<ScrollViewButtonHandler>().ScrollView = scroll;
        else
        {
            scale.DisableScrollViewOnTouch = true;
            scale.ScrollView = scroll;
        }
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // Lets a frame pass before the content's start position and the button's place on screen
        // are read.
        _host.Step();
        var start = content.AnchoredPosition;
        var at = button.GetComponent<RectNode>()!.ScreenPosition;

        Press(at);
        // Drags 32 units in four steps, which would move an unguarded list, yet stays on the
        // 100-unit-high button so that the release still counts as a click.
        for (var i = 1; i <= 4; i++) { _host.PointerMove(at + new Vector2(0, 8 * i)); _host.Step(); }
        Release(at + new Vector2(0, 32));
        _host.Step(30);

        Assert.Equal(start, content.AnchoredPosition);
        Assert.Equal(1, clicks);
        Assert.True(scroll.Enabled);
    }
}
