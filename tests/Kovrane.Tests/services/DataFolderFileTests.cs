/*
 * Puts pipes, folders and dangling links where services keep their files and checks that each
 * service reports the obstacle by name and carries on. Opening a pipe that nobody else holds open
 * can block forever, so calls that may touch one run inside a bounded helper whose false result
 * fails the test. The later tests concern saves that write a ".tmp" scratch file first and then
 * move it over the real one. They cover both a blocked scratch path, which must be cleared, and a
 * blocked target, which must leave no scratch file behind.
 */
using Kovrane.Engine;
using Kovrane.Services;
using Kovrane.Testing;

namespace Kovrane.Tests.Services;

/// <summary>
/// Something other than a file where a service keeps a file in the data folder, or where the shipped remote
/// values are: never a hang, one line that names the place, and nothing else lost.
/// </summary>
public sealed class DataFolderFileTests : ServiceTest
{
    private string InData(string name) => Path.Combine(DataDir, name);

    [Theory]
    [InlineData(DesktopAnalyticsService.EventFile)]
    [InlineData(DesktopAttributionService.EventFile)]
    [InlineData(DesktopSocialService.EventFile)]
    public void An_event_file_that_is_a_pipe_is_reported_once_and_the_events_are_dropped(string name)
    {
        NamedPipes.Make(InData(name));
        var events = new ServiceEventLog(name);
        // Two writes but one expected error: the second event has to be dropped without a second
        // report.
        Assert.True(NamedPipes.Bounded(() => { events.Write("first"); events.Write("second"); }, InData(name)), "the append hung");
        var error = Assert.Single(Log.Errors);
        Assert.Contains(name, error.Message);
        Assert.Contains("named pipe", error.Message);
    }

    [Fact]
    public async Task A_remote_configuration_cache_that_is_a_pipe_is_passed_over_and_the_fetch_goes_to_the_network()
    {
        var cache = InData(DesktopAnalyticsService.CacheFile);
        NamedPipes.Make(cache);
        var defaults = InData("defaults.json");
        // The shipped value is 1 and the server's is 2, so reading 2 at the end proves that the
        // value came over the network.
        File.WriteAllText(defaults, """{ "speed": 1 }""");
        using var server = new LocalHttpServer(_ => new Answer(200, """{ "speed": 2 }"""));
        var service = new DesktopAnalyticsService(defaults, server.BaseUrl);
        await service.CheckAndFixDependenciesAsync();
        // The helper takes a plain action, so the task is waited on inside it and a hang counts
        // against its limit.
        Assert.True(NamedPipes.Bounded(() => service.FetchAsync().Wait(), cache), "the cache hung the fetch");
        Assert.True(await service.ActivateAsync());
        Assert.Equal(2, service.GetValue("speed").LongValue);
        Assert.Contains(DesktopAnalyticsService.CacheFile, Assert.Single(Log.Warnings).Message);
        Assert.Equal(FileKind.NamedPipe, FileKinds.Of(cache)); // not replaced by a file the player did not ask for
    }

    [Fact]
    public async Task Shipped_remote_values_that_are_a_pipe_are_reported_by_name()
    {
        var defaults = InData("remote_config.json");
        NamedPipes.Make(defaults);
        var service = new DesktopAnalyticsService(defaults, "");
        Assert.True(NamedPipes.Bounded(() => service.CheckAndFixDependenciesAsync().Wait(), defaults), "the shipped values hung the start");
        // Unreadable shipped values leave the service available; they cost the values, not the
        // analytics.
        Assert.Equal(DependencyStatus.Available, await service.CheckAndFixDependenciesAsync());
        // The check has run twice by now, so the number of errors is left open and each is held
        // only to naming the file.
        Assert.All(Log.Errors, e => Assert.Contains("remote_config.json", e.Message));
        // Nothing was loaded from the pipe, so the key is unknown and the lookup throws.
        Assert.Throws<KeyNotFoundException>(() => service.GetValue("speed"));
    }

    [Fact]
    public void A_schedule_scratch_file_that_is_a_pipe_is_removed_and_the_schedule_is_written()
    {
        var scratch = InData(DesktopNotificationService.ScheduleFile + ".tmp");
        NamedPipes.Make(scratch);
        var service = new DesktopNotificationService();
        service.RegisterNotificationChannel(new NotificationChannel("c", "C", "d", 3, 0));
        Assert.True(NamedPipes.Bounded(() => service.SendNotification(new ScheduledNotification("t", "x", new DateTime(2027, 1, 3)), "c"), scratch),
            "the schedule's write hung");
        Assert.Contains("\"title\": \"t\"", File.ReadAllText(service.FilePath));
        // The scratch file is moved to the schedule's own name, so a finished save leaves nothing
        // at the scratch path.
        Assert.False(File.Exists(scratch));
        Assert.Contains("named pipe", Assert.Single(Log.Warnings).Message);
    }

    public static TheoryData<string, string> StrayScratch()
    {
        // Two files times three kinds of obstacle make six cases.
        var cases = new TheoryData<string, string>();
        foreach (var file in new[] { Preferences.FileName, DesktopNotificationService.ScheduleFile })
            foreach (var stray in new[] { "empty folder", "folder with a file", "link to nothing" })
                cases.Add(file, stray);
        return cases;
    }

    [Theory]
    [MemberData(nameof(StrayScratch))]
    public void Whatever_is_left_where_a_save_writes_first_is_cleared_once_its_contents_kept_and_every_save_goes_through(string file, string stray)
    {
        var scratch = InData(file + ".tmp");
        Directory.CreateDirectory(DataDir);
        // The link's target lies in a folder that does not exist, so writing through the link
        // could not create the file either.
        if (stray == "link to nothing") File.CreateSymbolicLink(scratch, InData("gone/nothing"));
        else Directory.CreateDirectory(scratch);
        if (stray == "folder with a file") File.WriteAllText(Path.Combine(scratch, "inside.txt"), "kept");

        var prefs = new Preferences(DataDir);
        var schedule = new DesktopNotificationService();
        schedule.RegisterNotificationChannel(new NotificationChannel("c", "C", "d", 3, 0));
        // Saves through whichever service owns the file under test and checks the result on disk;
        // preferences are read back by a new instance, so a value held only in memory would not
        // pass.
        void Save(string value)
        {
            if (file == Preferences.FileName)
            {
                prefs.SetString("k", value);
                Assert.True(prefs.Save());
                Assert.Equal(value, new Preferences(DataDir).GetString("k"));
            }
            else
            {
                schedule.SendNotification(new ScheduledNotification(value, "x", new DateTime(2027, 1, 4)), "c");
                Assert.Contains($"\"title\": \"{value}\"", File.ReadAllText(schedule.FilePath));
            }
        }

        Save("first");
        // The second save finds the path already cleared, so the single warning below must come
        // from the first.
        Save("second");
        Assert.Empty(Log.Errors);
        var warning = Assert.Single(Log.Warnings).Message;
        if (stray == "link to nothing")
        {
            Assert.Contains($"{file}.tmp", warning);
            Assert.Contains("was a link to nothing; removed it", warning);
            Assert.True(File.Exists(InData(file)));
            // A link has no contents to keep, so it is removed and there is no folder set aside to
            // look for.
            return;
        }
        // A folder is renamed and not deleted, since it may hold something of the player's; the
        // name it got has to appear in the warning.
        var aside = Assert.Single(Directory.GetDirectories(DataDir, file + ".tmp.corrupt-*"));
        Assert.Contains($"{file}.tmp", warning);
        Assert.Contains($"was a folder; moved it to {Path.GetFileName(aside)}", warning);
        Assert.Equal(stray == "folder with a file" ? ["inside.txt"] : [], Directory.GetFiles(aside).Select(Path.GetFileName));
        if (stray == "folder with a file") Assert.Equal("kept", File.ReadAllText(Path.Combine(aside, "inside.txt")));
    }

    [Fact]
    public void A_schedule_that_cannot_be_written_leaves_no_scratch_file_behind()
    {
        // A folder with something in it where the schedule goes: the scratch file is written, the move fails.
        Directory.CreateDirectory(Path.Combine(InData(DesktopNotificationService.ScheduleFile), "inside"));
        var service = new DesktopNotificationService();
        // Cancelling writes the schedule even when nothing was scheduled, which makes it the
        // shortest way to force a save.
        service.CancelAllNotifications();
        Assert.Contains(DesktopNotificationService.ScheduleFile, Assert.Single(Log.Errors).Message);
        // The failed move leaves the scratch file written, so the service has to delete it itself.
        Assert.False(File.Exists(InData(DesktopNotificationService.ScheduleFile + ".tmp")));
    }
}
