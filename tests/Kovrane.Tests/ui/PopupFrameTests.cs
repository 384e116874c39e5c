/*
 * Runs the popup controller of a started app on a headless host and checks what a player would
 * see: the active popup, its scale and alpha, and the backdrop's colour and visibility. The
 * constructor starts the app and steps one frame, after which the controller is reached through
 * ControllerManager. Each test shows a Probe template, steps time into or past an animation and
 * asserts on the state reached, so expected values depend on the time stepped since the last show
 * or close.
 */
using System.Numerics;
using Kovrane.Core;
using Kovrane.Engine;
using Kovrane.Engine.UI;
using Kovrane.UI;

namespace Kovrane.Tests.UI;

/// <summary>One popup at a time over the backdrop; the close of one comes before the show of the next.</summary>
public sealed class PopupFrameTests : GameTest
{
    private sealed class ProbePopup : Popup
    {
        /// <summary>
        /// Only stores the callback, so a count that rises in a test was raised by the closing
        /// code.
        /// </summary>
        public override void Init(Action? onComplete) => _callback = onComplete;
    }

    /// <summary>
    /// The 400 by 400 size leaves the screen's corners free for a backdrop tap, and the CanvasGroup
    /// carries the alpha that the fade tests read.
    /// </summary>
    private static Template Probe(bool closeOnDark = true) => new("Probe", root =>
    {
        root.AddComponent<RectNode>().SizeDelta = new Vector2(400, 400);
        root.AddComponent<CanvasGroup>();
        root.AddComponent<ProbePopup>().CloseOnClickDark = closeOnDark;
    });

    public PopupFrameTests()
    {
        App.Start(Runtime);
        Host.Step();
    }

    private static KVPopupController Popups => ControllerManager.Instance!.PopupController!;
    private static Image Backdrop => Popups.DarkImage!;

    [Fact]
    public void A_second_popup_waits_for_the_first_to_close_and_the_first_one_is_gone_without_its_callback()
    {
        var firstDone = 0;
        Popups.ShowPopup(Probe(), 0.6f, () => firstDone++);
        var first = Assert.IsType<ProbePopup>(Popups.ActivePopup); // no popup was up: shown within the call
        Host.StepSeconds(0.3f);
        Assert.Equal(0.6f, Backdrop.Color.A, 3);

        Popups.ShowPopup(Probe(), 0.4f);
        Assert.Same(first, Popups.ActivePopup); // still the active one while it closes
        Assert.True(Popups.IsPopupActive());
        Assert.Equal(Vector3.Zero, first.Transform.LocalScale); // vanished at once, so it takes no tap

        // 0.25 s outlasts the 0.2 s hide, so by now the first popup is destroyed and the waiting
        // one shown.
        Host.StepSeconds(0.25f);
        var second = Assert.IsType<ProbePopup>(Popups.ActivePopup);
        Assert.NotSame(first, second);
        Assert.True(first.IsDestroyed);
        Assert.Equal(0, firstDone);
        Host.StepSeconds(0.3f);
        Assert.True(Backdrop.GameObject.ActiveSelf);
        Assert.Equal(0.4f, Backdrop.Color.A, 3);
        Assert.Single(Popups.PopupCanvas!.GameObject.Children, o => o.GetComponent<ProbePopup>() is { IsDestroyed: false });
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_tap_on_the_backdrop_closes_only_a_popup_that_allows_it_and_passes_it_its_own_callback(bool closeOnDark)
    {
        // The scene cover swallows the pointer while a change runs, so the tap has to wait until
        // loading has ended.
        Assert.True(Host.StepUntil(() => ControllerManager.Instance!.SceneLoadingController is not { IsLoading: true }, 600));
        var done = 0;
        Popups.ShowPopup(Probe(closeOnDark), 0.5f, () => done++);
        var popup = Popups.ActivePopup;
        Host.StepSeconds(0.3f);

        // A real tap in the screen's corner, well outside the popup.
        var corner = new Vector2(20, 20);
        Host.PointerMove(corner);
        Host.PointerDown(corner);
        Host.Step();
        Host.PointerUp(corner);
        Host.StepSeconds(0.3f);

        // With closeOnDark true the tap leaves no popup, one callback and a hidden backdrop; with
        // false the popup and backdrop stay and the callback has not run.
        Assert.Equal(closeOnDark ? 0 : 1, Popups.IsPopupActive() ? 1 : 0);
        Assert.Equal(closeOnDark ? 1 : 0, done);
        Assert.Equal(!closeOnDark, Backdrop.GameObject.ActiveSelf);
        if (!closeOnDark) Assert.Same(popup, Popups.ActivePopup);
    }

    [Fact]
    public void A_popup_shown_from_a_close_completion_keeps_its_backdrop()
    {
        Popups.ShowPopup(Probe(), 0.5f);
        Host.StepSeconds(0.3f);

        // The backdrop's own completion (hiding it) must run before this one shows it again.
        Popups.CloseActivePopup(() => Popups.ShowPopup(Probe(), 0.7f));
        // Covers the 0.2 s hide and leaves about 0.3 s for the new backdrop fade to reach 0.7.
        Host.StepSeconds(0.5f);

        Assert.IsType<ProbePopup>(Popups.ActivePopup);
        Assert.True(Backdrop.GameObject.ActiveSelf);
        Assert.Equal(0.7f, Backdrop.Color.A, 3);
    }

    [Fact]
    public void Closing_with_nothing_up_completes_at_once_and_closes_asked_for_during_a_close_all_complete_once()
    {
        var calls = new List<string>();
        Popups.CloseActivePopup(() => calls.Add("none up"));
        Assert.Equal(new[] { "none up" }, calls);

        Popups.ShowPopup(Probe(), 0.5f);
        Popups.CloseActivePopup(() => calls.Add("first"));
        Popups.CloseActivePopup(() => calls.Add("second"));
        // One frame is too short for the hide, so the list still holds just "none up"; both later
        // completions wait for the close to end.
        Host.Step();
        Assert.Single(calls);
        Host.StepSeconds(0.3f);
        Assert.Equal(new[] { "none up", "first", "second" }, calls);
        Assert.False(Popups.IsPopupActive());
        Assert.False(Backdrop.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_shown_popup_pulses_a_little_and_settles_at_full_size_and_a_closed_one_fades_out()
    {
        Popups.ShowPopup(Probe(), 0.5f);
        var popup = Popups.ActivePopup!;
        var group = popup.GetComponent<CanvasGroup>()!;
        Assert.Equal(1f, group.Alpha);

        Host.StepSeconds(0.12f);
        // 0.12 s is near the top of the pulse, 1.02; the bound of 1.0201 leaves room for float
        // rounding.
        Assert.InRange(popup.Transform.LocalScale.X, 1.015f, 1.0201f);
        Host.StepSeconds(0.15f);
        Assert.Equal(Vector3.One, popup.Transform.LocalScale);

        Popups.CloseActivePopup();
        Host.StepSeconds(0.1f);
        Assert.InRange(group.Alpha, 0.05f, 0.95f);
        Assert.Equal(Vector3.Zero, popup.Transform.LocalScale);
        Host.StepSeconds(0.15f);
        Assert.True(popup.IsDestroyed);
    }

    [Fact]
    public void Each_fade_and_the_pulse_have_their_easing_at_their_half_way_point()
    {
        Popups.ShowPopup(Probe(), 0.8f);
        var popup = Popups.ActivePopup!;
        var group = popup.GetComponent<CanvasGroup>()!;
        // Out-quad at half time gives 1 - 0.5 * 0.5 = 0.75, so the scale should be 1 + 0.02 * 0.75
        // = 1.015.
        Host.StepOnce(Popup.PulseDuration / 2);
        Assert.Equal(1f + 0.02f * 0.75f, popup.Transform.LocalScale.X, 4); // out-quad: three quarters of the way
        // Takes off the time already stepped, so the total since the show is half the backdrop
        // fade and the alpha should be 0.8 * 0.75 = 0.6.
        Host.StepOnce(PopupController.BackdropFadeDuration / 2 - Popup.PulseDuration / 2);
        Assert.Equal(0.8f * 0.75f, Backdrop.Color.A, 3); // the tween facility's default, out-quad
        Host.StepSeconds(0.5f);

        Popups.CloseActivePopup();
        // Half way through the hide the popup's alpha is 0.75, while the out-quad backdrop has
        // already lost three quarters: 0.8 * 0.25 = 0.2.
        Host.StepOnce(Popup.HideDuration / 2);
        Assert.Equal(1f - 0.25f, group.Alpha, 3); // in-quad: a quarter of the way
        Assert.Equal(0.8f * (1 - 0.75f), Backdrop.Color.A, 3);
    }

    [Fact]
    public void A_close_during_the_show_pulse_stops_the_pulse_so_the_popup_stays_vanished()
    {
        var done = 0;
        Popups.ShowPopup(Probe(), 0.5f);
        var popup = Popups.ActivePopup!;
        Host.StepSeconds(0.05f); // growing
        Assert.True(popup.Transform.LocalScale.X > 1f);

        Popups.CloseActivePopup(() => done++);
        for (var i = 0; i < 14; i++) // past the pulse and the 0.2 s fade
        {
            Host.Step();
            // Checked frame by frame, because a pulse still running would write a scale above zero
            // over the vanished one.
            if (!popup.IsDestroyed) Assert.Equal(Vector3.Zero, popup.Transform.LocalScale);
        }
        Assert.True(popup.IsDestroyed);
        Assert.Equal(1, done);
        Assert.Null(Popups.ActivePopup);
    }
}
