/*
 * Checks which reminders get scheduled when the notification controller starts, and what it does
 * when the permission or the disk refuses. LaunchAt puts a fresh controller on a game object with
 * a fixed clock, activates it and runs two frames; one test starts the whole app instead. Results
 * are read back from the schedule file in DataDir, from the call list of a recording service, or
 * from the error log. Launches within one test share that DataDir, so a later launch meets the
 * file the earlier one left.
 */
using System.Text.Json;
using Kovrane.Engine;
using Kovrane.Services;

namespace Kovrane.Tests.Services;

/// <summary>A notification service that keeps what it was asked, with the permission refused.</summary>
internal sealed class RefusingNotificationService : INotificationService
{
    /// <summary>
    /// Calls are kept in the order they arrive, repeats included, so comparing the whole list also
    /// checks sequence and count.
    /// </summary>
    public List<string> Calls { get; } = new();
    /// <summary>
    /// Answering false sends the controller down the path where it has to ask for the permission.
    /// </summary>
    public bool HasUserAuthorizedPermission(string permission) { Calls.Add("has " + permission); return false; }
    public void RequestUserPermission(string permission) => Calls.Add("request " + permission);
    public void RegisterNotificationChannel(NotificationChannel channel) => Calls.Add("channel " + channel.Id);
    /// <summary>
    /// The text alone is recorded, so title, fire time and channel id go unchecked through this
    /// service. Each reminder gets the same id, 1.
    /// </summary>
    public int SendNotification(ScheduledNotification notification, string channelId) { Calls.Add("send " + notification.Text); return 1; }
    public void CancelAllNotifications() => Calls.Add("cancel");
}

public sealed class NotificationControllerTests : ServiceTest
{
    /// <summary>
    /// A fixed local time, so the expected fire times follow by adding hours and do not depend on
    /// the machine's clock.
    /// </summary>
    private static readonly DateTime Launch = new(2026, 12, 30, 9, 15, 0, DateTimeKind.Local);

    /// <summary>A launch of the app at <paramref name="now"/>: a fresh controller and service, as with every start.</summary>
    private NotificationController LaunchAt(DateTime now, INotificationService? service = null)
    {
        // Created inactive so that the clock and the service are in place before activation starts
        // the component; setting them afterwards could let it run with its own.
        var obj = new GameObject("NotificationController", active: false);
        var notifications = obj.AddComponent<NotificationController>();
        notifications.Now = () => now;
        if (service is not null) notifications.Service = service;
        obj.SetActive(true);
        Host.Step(2);
        return notifications;
    }

    /// <summary>
    /// Reads the file anew on each call and throws if there is none. Clone gives an element that
    /// does not depend on the parsed document's lifetime.
    /// </summary>
    private JsonElement Schedule() =>
        JsonDocument.Parse(File.ReadAllText(Path.Combine(DataDir, DesktopNotificationService.ScheduleFile))).RootElement.Clone();

    [Fact]
    public void Every_launch_writes_the_four_reminders_on_the_game_channel_counted_from_that_launch()
    {
        LaunchAt(Launch);
        // The second launch is at 14:45, so its first reminder is due on 31 December at 14:45. One
        // left over from the first launch would show as 09:15 or as a fifth entry.
        var later = Launch.AddHours(5.5);
        var second = LaunchAt(later);

        var schedule = Schedule();
        var reminders = schedule.GetProperty("notifications").EnumerateArray().ToList();
        Assert.Equal(
            [
                ("Kovrane", "Dungeon keys are refreshed!", later.AddHours(24)),
                ("Kovrane", "Your army is waiting for you!", later.AddHours(72)),
                ("Kovrane", "Long time no see!", later.AddHours(168)),
                ("Kovrane", "Long time no see!", later.AddHours(720)),
            ],
            reminders.Select(r => (r.GetProperty("title").GetString()!, r.GetProperty("text").GetString()!,
                DateTime.Parse(r.GetProperty("fireTime").GetString()!, System.Globalization.CultureInfo.InvariantCulture))));
        Assert.All(reminders, r => Assert.Equal(NotificationController.ChannelId, r.GetProperty("channel").GetString()));

        // The channel is registered once per reminder, four times in this launch as the last
        // assertion counts, yet the file holds one entry for it.
        var channel = Assert.Single(schedule.GetProperty("channels").EnumerateArray());
        Assert.Equal(("game_notifications", "Game Notifications", "Notifications for game events", 3, 0),
            (channel.GetProperty("id").GetString(), channel.GetProperty("name").GetString(), channel.GetProperty("description").GetString(),
             channel.GetProperty("importance").GetInt32(), channel.GetProperty("lockScreenVisibility").GetInt32()));
        Assert.All(["canBypassDnd", "canShowBadge", "enableLights", "enableVibration"], key => Assert.False(channel.GetProperty(key).GetBoolean()));
        Assert.Equal(System.Text.Json.JsonValueKind.Null, channel.GetProperty("group").ValueKind);
        Assert.Equal(4, ((DesktopNotificationService)second.Service).ChannelRegistrations);
    }

    [Fact]
    public void With_the_permission_refused_it_is_asked_for_and_the_reminders_are_scheduled_all_the_same()
    {
        var service = new RefusingNotificationService();
        LaunchAt(Launch, service);
        // The old reminders are cancelled before the first new one is sent, and the channel is
        // registered ahead of each send. Cancelling later would wipe reminders just scheduled.
        Assert.Equal(
            [
                "has android.permission.POST_NOTIFICATIONS", "request android.permission.POST_NOTIFICATIONS", "cancel",
                "channel game_notifications", "send Dungeon keys are refreshed!",
                "channel game_notifications", "send Your army is waiting for you!",
                "channel game_notifications", "send Long time no see!",
                "channel game_notifications", "send Long time no see!",
            ], service.Calls);
    }

    [Fact]
    public void A_schedule_the_disk_refuses_is_one_error_per_start_and_again_only_after_a_write_succeeded()
    {
        // A folder with something in it where the schedule goes: every write of the launch fails the same way.
        var path = Path.Combine(DataDir, DesktopNotificationService.ScheduleFile);
        void Block() => Directory.CreateDirectory(Path.Combine(path, "inside"));
        Block();
        var notifications = LaunchAt(Launch);
        // Several writes fail during this launch, but a single error naming the file may be
        // logged.
        Assert.Contains(DesktopNotificationService.ScheduleFile, Assert.Single(Log.Errors).Message);

        Directory.Delete(path, recursive: true);
        // This successful write is what lets the next failure be reported again; without it the
        // last call would stay silent.
        notifications.ScheduleNotifications();
        Assert.Equal(4, Schedule().GetProperty("notifications").GetArrayLength());
        File.Delete(path);
        Block();
        notifications.ScheduleNotifications();
        // One error from the launch and one from the last call.
        Assert.Equal(2, Log.Errors.Count());
    }

    [Fact]
    public void The_app_writes_the_schedule_when_it_starts()
    {
        StartApp();
        Host.Step();
        Assert.Equal(4, Schedule().GetProperty("notifications").GetArrayLength());
    }
}
