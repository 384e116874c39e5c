using Kovrane.Services;

namespace Kovrane.Tests.Services;

public sealed class ServiceEventLogTests : ServiceTest
{
    /// <summary>
    /// The play-time ping is written in the middle of play, every 30 seconds: once the log has
    /// written a line, another costs no more than the file's handle, and the line is still whole.
    /// </summary>
    [Fact]
    public async Task A_repeated_event_is_appended_whole_with_next_to_no_garbage()
    {
        var service = new DesktopAnalyticsService(remoteUrl: "");
        await service.CheckAndFixDependenciesAsync();
        service.Events.Now = () => new DateTimeOffset(2030, 5, 6, 7, 8, 9, 123, TimeSpan.FromHours(2));
        service.LogEvent("play_time_30_seconds", []);

        var before = GC.GetAllocatedBytesForCurrentThread();
        service.LogEvent("play_time_30_seconds", []);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        service.LogEvent("ad_impression", [AnalyticsParameter.Of("ad_source", "admob"), AnalyticsParameter.Of("value", 0.5)]);

        Assert.True(allocated <= 128, $"a ping's line took {allocated} bytes");
        var lines = File.ReadAllLines(Path.Combine(DataDir, DesktopAnalyticsService.EventFile));
        Assert.Equal(3, lines.Length);
        Assert.Equal("""{"time":"2030-05-06T05:08:09.123Z","name":"play_time_30_seconds","parameters":{}}""", lines[1]);
        Assert.Equal("""{"time":"2030-05-06T05:08:09.123Z","name":"ad_impression","parameters":{"ad_source":"admob","value":0.5}}""", lines[2]);
    }
}
