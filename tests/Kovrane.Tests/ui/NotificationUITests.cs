/*
 * Drives a notification badge frame by frame and checks its size through pop-in, pulse and shrink,
 * and the sprite of each type. The constructor builds one badge on a canvas under a headless host,
 * and the tests read its horizontal scale after each step. Because a frame is fixed at 0.01 s,
 * frame counts and array indexes stand for exact moments of the animation.
 */
using Kovrane.Engine;
using Kovrane.Engine.Rendering;
using Kovrane.Engine.UI;
using Kovrane.UI;
using static Kovrane.UI.NotificationUI;

namespace Kovrane.Tests.UI;

public sealed class NotificationUITests : IDisposable
{
    private readonly HeadlessHost _host = new(frameDelta: 0.01f);
    private readonly NotificationUI _badge;
    private readonly Sprite _ad = new(new Texture("badge_ad", 64, 64));
    private readonly Sprite _note = new(new Texture("badge_notification", 64, 64));

    public NotificationUITests()
    {
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var obj = new GameObject("Badge", canvas.GameObject);
        var rect = obj.AddComponent<RectNode>();
        var image = obj.AddComponent<Image>();
        _badge = _host.Runtime.Build(() =>
        {
            var badge = obj.AddComponent<NotificationUI>();
            badge.ImageRectTransform = rect;
            badge.Image = image;
            badge.AdSprite = _ad;
            badge.NotificationSprite = _note;
            return badge;
        });
    }

    public void Dispose() => _host.Dispose();

    private float Scale => _badge.Transform.LocalScale.X;

    private float[] ScalesOver(float seconds)
    {
        // Rounding keeps a quotient just under a whole number from losing a frame: 0.3 s at 0.01 s
        // a frame gives 30 samples. Each is taken after its step, so index 0 is the size one frame
        // in.
        var frames = (int)MathF.Round(seconds / _host.FrameDelta);
        var scales = new float[frames];
        for (var i = 0; i < frames; i++) { _host.Step(); scales[i] = Scale; }
        return scales;
    }

    [Fact]
    public void Enabled_it_pops_in_over_0_3_s_then_pulses_between_1_and_1_2_until_switched_off()
    {
        _host.Step();
        Assert.Equal(0f, Scale);
        _badge.EnableNotification(true);
        var popIn = ScalesOver(0.3f);
        Assert.True(popIn[0] > 0 && popIn[^2] < 1f, "the pop-in is animated over its 0.3 s");
        Assert.Equal(1f, popIn[^1], 3);

        var pulse = ScalesOver(2f);
        Assert.Equal(1.2f, pulse.Max(), 2);
        Assert.Equal(1f, pulse.Min(), 2);
        // The pulse begins the frame after the pop-in ends, up for half a second and down for half a second.
        Assert.Equal(1.2f, pulse[50], 3);
        // Index 100 is the 101st frame: one before the pulse starts, then 50 up and 50 down.
        Assert.Equal(1f, pulse[100], 3);
        Assert.Equal(1.2f, pulse[150], 3);
    }

    [Fact]
    public void Enabling_twice_pops_in_once_and_disabling_a_hidden_badge_does_nothing()
    {
        _host.Step();
        _badge.EnableNotification(false);
        _host.Step(30);
        Assert.Equal(0f, Scale);
        Assert.Equal(NotificationState.NotActive, _badge.CurrentState);

        _badge.EnableNotification(true);
        // 15 frames are half the pop-in. With the 1 and 14 stepped below they make 30, so full
        // size is reached only if the second enable left the animation alone.
        _host.Step(15);
        var halfway = Scale;
        _badge.EnableNotification(true);
        _host.Step();
        Assert.True(Scale > halfway, "a second enable restarted the pop-in");
        _host.Step(14);
        Assert.Equal(1f, Scale, 2);
    }

    [Theory]
    [InlineData(1.0f)]  // during the pulse
    [InlineData(0.15f)] // during the pop-in
    public void Disabling_shrinks_from_the_current_size_to_nothing_in_0_2_s_and_no_pulse_follows(float after)
    {
        _host.Step();
        _badge.EnableNotification(true);
        _host.StepSeconds(after);
        var from = Scale;
        Assert.True(from > 0.1f);

        _badge.EnableNotification(false);
        var shrink = ScalesOver(0.2f);
        Assert.True(shrink[0] < from && shrink[0] > 0, "the shrink starts from where the badge was");
        Assert.Equal(0f, shrink[^1], 3);
        // Two more seconds would hold two whole pulses, so a pulse still queued behind the shrink
        // would show here.
        Assert.All(ScalesOver(2f), s => Assert.Equal(0f, s, 3));
        Assert.Equal(NotificationState.NotActive, _badge.CurrentState);
    }

    [Theory]
    [InlineData(NotificationType.Ad, "badge_ad")]
    [InlineData(NotificationType.Notification, "badge_notification")]
    public void Each_type_shows_its_own_look(NotificationType type, string look)
    {
        // Starting from the notification look makes the Ad case prove a change of sprite, while
        // the other case sets the same type twice.
        _badge.SetType(NotificationType.Notification);
        _badge.SetType(type);
        Assert.Equal(look, _badge.Image!.Sprite!.Name);
    }
}
