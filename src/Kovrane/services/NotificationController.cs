/*
 * Schedules come-back reminders through a replaceable notification service and, on the desktop,
 * keeps that schedule in a JSON file. When the controller starts, a routine asks for the
 * permission if needed, cancels what was scheduled and then registers the channel and sends each
 * reminder. The order matters, because the desktop service refuses a notification whose channel is
 * unknown. It holds channels and notifications in memory and writes the whole state after each
 * cancel or accepted send, so a later successful write makes up for one that failed.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;
using Kovrane.Engine;

namespace Kovrane.Services;

/// <summary>A notification channel's settings.</summary>
public sealed record NotificationChannel(string Id, string Name, string Description, int Importance, int LockScreenVisibility)
{
    /// <summary>
    /// These settings are optional: left out they are null or false, and the desktop file still
    /// lists them with those values.
    /// </summary>
    public string? Group { get; init; }
    public bool CanBypassDnd { get; init; }
    public bool CanShowBadge { get; init; }
    public bool EnableLights { get; init; }
    public bool EnableVibration { get; init; }
    public long[]? VibrationPattern { get; init; }
}

/// <summary>One scheduled notification.</summary>
public sealed record ScheduledNotification(string Title, string Text, DateTime FireTime);

/// <summary>The platform's permission check and local-notification service.</summary>
public interface INotificationService
{
    bool HasUserAuthorizedPermission(string permission);
    void RequestUserPermission(string permission);
    void RegisterNotificationChannel(NotificationChannel channel);
    /// <summary>
    /// The desktop service returns an id counted up from 1, or -1 when the channel is not
    /// registered.
    /// </summary>
    int SendNotification(ScheduledNotification notification, string channelId);
    void CancelAllNotifications();
}

/// <summary>
/// The desktop's notification service. A desktop cannot wake the player later, so the schedule is kept as
/// notifications.json in the data folder (the channel and each notification with its local fire time), rewritten
/// after every change. There is no permission to ask for on a desktop; it counts as granted.
/// </summary>
public sealed class DesktopNotificationService : INotificationService
{
    public const string ScheduleFile = "notifications.json";

    private readonly Dictionary<string, NotificationChannel> _channels = new(StringComparer.Ordinal);
    private readonly List<(int Id, string Channel, ScheduledNotification Notification)> _scheduled = new();
    /// <summary>
    /// Cancelling does not reset the counter, so ids are not reused within one run: the first
    /// schedule gets 1 to 4, a second one 5 to 8. A new service object begins at 1 again.
    /// </summary>
    private int _nextId = 1;
    /// <summary>
    /// True from a failed write until the next successful one; it only decides how loudly the next
    /// failure is logged.
    /// </summary>
    private bool _failing;

    public string FilePath => Path.Combine(AppPaths.DataDirectory, ScheduleFile);
    public int ChannelRegistrations { get; private set; }

    public bool HasUserAuthorizedPermission(string permission) => true;
    public void RequestUserPermission(string permission) { }

    /// <summary>
    /// Registering an id again replaces its settings, so repeated calls leave one entry while the
    /// counter still rises. Nothing is written here; the channel reaches the file with the next
    /// send or cancel.
    /// </summary>
    public void RegisterNotificationChannel(NotificationChannel channel)
    {
        ChannelRegistrations++;
        _channels[channel.Id] = channel;
    }

    public int SendNotification(ScheduledNotification notification, string channelId)
    {
        if (!_channels.ContainsKey(channelId))
        {
            Log.Warning("Notifications", $"No channel \"{channelId}\" is registered; the notification is not scheduled.");
            return -1;
        }
        var id = _nextId++;
        _scheduled.Add((id, channelId, notification));
        Write();
        return id;
    }

    /// <summary>
    /// Channels stay registered. The write is needed so that the file does not go on listing
    /// cancelled notifications.
    /// </summary>
    public void CancelAllNotifications()
    {
        _scheduled.Clear();
        Write();
    }

    /// <summary>
    /// Writes a temporary file and then moves it over the real one, so a failure halfway leaves the
    /// previous schedule readable. IO and access errors are logged and swallowed, so the caller
    /// still gets its id; other exceptions pass through.
    /// </summary>
    private void Write()
    {
        var doc = new
        {
            channels = _channels.Values.Select(c => new
            {
                id = c.Id, name = c.Name, description = c.Description, importance = c.Importance,
                lockScreenVisibility = c.LockScreenVisibility, group = c.Group, canBypassDnd = c.CanBypassDnd,
                canShowBadge = c.CanShowBadge, enableLights = c.EnableLights, enableVibration = c.EnableVibration,
                vibrationPattern = c.VibrationPattern,
            }),
            notifications = _scheduled.Select(s => new
            {
                id = s.Id, channel = s.Channel, title = s.Notification.Title, text = s.Notification.Text,
                fireTime = s.Notification.FireTime.ToString("yyyy-MM-ddTHH:mm:ss", CultureInfo.InvariantCulture),
            }),
        };
        var temp = FilePath + ".tmp";
        try
        {
            Directory.CreateDirectory(AppPaths.DataDirectory);
            // A leftover from an interrupted write has to go first, since CreateNew below fails
            // when the name already exists.
            if (DataFile.ClearScratch(temp) is { } done) Log.Warning("Notifications", $"{ScheduleFile}.tmp in the data folder {done}.");
            // The braces close the stream before the move; the file is opened without sharing, and
            // an open handle could block the rename.
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
                JsonSerializer.Serialize(stream, doc, new JsonSerializerOptions { WriteIndented = true });
            File.Move(temp, FilePath, overwrite: true);
            _failing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Every change rewrites the schedule, so one start tries several times: one error until a write succeeds.
            Log.Write(_failing ? LogLevel.Debug : LogLevel.Error, "Notifications",
                $"cannot write {ScheduleFile} in the data folder ({e.GetType().Name}); the schedule is not kept.");
            _failing = true;
            // As the save does: no half-written schedule is left behind.
            if (FileKinds.Of(temp) == FileKind.File)
                try { File.Delete(temp); } catch (Exception) { /* nothing more to do */ }
        }
    }
}

/// <summary>Keeps four come-back reminders scheduled, counted from the latest start of the app.</summary>
public sealed class NotificationController : Component
{
    public const string ChannelId = "game_notifications";
    public const string PostNotificationsPermission = "android.permission.POST_NOTIFICATIONS";

    public INotificationService Service { get; set; } = new DesktopNotificationService();

    /// <summary>The device's local clock; tests fix it.</summary>
    public Func<DateTime> Now { get; set; } = () => DateTime.Now;

    /// <summary>
    /// Hours from the moment of scheduling: 1, 3, 7 and 30 days. With a start on Monday at 10:00,
    /// the first three fall on Tuesday, Thursday and the next Monday, each at 10:00.
    /// </summary>
    private static readonly (string Title, string Text, int Hours)[] Reminders =
    [
        ("Kovrane", "Dungeon keys are refreshed!", 24),
        ("Kovrane", "Your army is waiting for you!", 72),
        ("Kovrane", "Long time no see!", 168),
        ("Kovrane", "Long time no see!", 720),
    ];

    protected override void OnStart() => StartRoutine(RequestAuthorization());

    /// <summary>
    /// The reminders are scheduled without waiting for the player's answer to the permission
    /// request.
    /// </summary>
    private IEnumerator RequestAuthorization()
    {
        if (!Service.HasUserAuthorizedPermission(PostNotificationsPermission))
            Service.RequestUserPermission(PostNotificationsPermission);
        ScheduleNotifications();
        yield return null;
    }

    /// <summary>
    /// Cancelling first keeps repeated calls from piling up reminders and moves all fire times to
    /// the current start. On the desktop one call writes the file five times: once for the cancel
    /// and once per reminder.
    /// </summary>
    public void ScheduleNotifications()
    {
        CancelAllNotifications();
        foreach (var (title, text, hours) in Reminders) ScheduleAndroidNotification(title, text, hours);
    }

    public void CancelAllNotifications() => Service.CancelAllNotifications();

    private void ScheduleAndroidNotification(string title, string message, int hoursFromNow)
    {
        // Registered before each send so that the channel is sure to exist; the id is the same
        // each time, so this only replaces the entry.
        Service.RegisterNotificationChannel(new NotificationChannel(ChannelId, "Game Notifications", "Notifications for game events",
            Importance: 3, LockScreenVisibility: 0));
        // AddHours does plain arithmetic on the local clock reading, so 24 hours later means the
        // same time of day even across a daylight-saving change.
        Service.SendNotification(new ScheduledNotification(title, message, Now().AddHours(hoursFromNow)), ChannelId);
    }
}
