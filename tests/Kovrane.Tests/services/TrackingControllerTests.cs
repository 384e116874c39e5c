using Kovrane.Services;

namespace Kovrane.Tests.Services;

public sealed class TrackingControllerTests : ServiceTest
{
    public TrackingControllerTests() => Host.FrameDelta = 0.1f;

    [Fact]
    public void The_attribution_service_starts_on_the_first_start_signal_and_sends_launch_app_once_for_good()
    {
        StartApp();
        Host.StepSeconds(1.8f);
        Assert.Empty(Names(DesktopAttributionService.EventFile)); // not before the ad service has started
        Host.StepSeconds(0.3f);
        Assert.Equal(["start", "launch_app"], Names(DesktopAttributionService.EventFile));

        AnnounceAnotherAdServiceStart();
        Assert.Equal(["start", "launch_app"], Names(DesktopAttributionService.EventFile));
        Assert.Equal(1, Log.Count("Adjust initialization started"));
    }
}
