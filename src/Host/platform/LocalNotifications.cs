using KilnEngine;

namespace Game.Plat;

/// <summary>
/// The platform's local notifications as the desktop keeps them: registered channels and scheduled
/// notifications are recorded (and logged) for the life of the process; nothing is shown.
/// </summary>
public static class LocalNotifications
{
    static readonly Dictionary<string, NotificationChannel> s_channels = [];
    static readonly List<LocalNotification> s_scheduled = [];
    static int s_nextId = 1;

    public static IReadOnlyCollection<NotificationChannel> Channels => s_channels.Values;

    public static IReadOnlyList<LocalNotification> Scheduled => s_scheduled;

    /// <summary>Registering a channel again replaces its settings, as the platform does.</summary>
    public static void RegisterChannel(NotificationChannel channel)
    {
        s_channels[channel.Id] = channel;
        Log.Info("[Notifications] channel \"{0}\" registered", channel.Id);
    }

    public static LocalNotification Schedule(string title, string text, DateTime fireTime, string channelId)
    {
        var notification = new LocalNotification(s_nextId++, title ?? "", text ?? "", fireTime, channelId);
        s_scheduled.Add(notification);
        Log.Info("[Notifications] #{0} \"{1}\" at {2:yyyy-MM-dd HH:mm:ss} on \"{3}\"", notification.Id, notification.Title, fireTime, channelId);
        return notification;
    }

    public static void CancelAll()
    {
        Log.Info("[Notifications] {0} cancelled", s_scheduled.Count);
        s_scheduled.Clear();
    }

    public static void Reset()
    {
        s_channels.Clear();
        s_scheduled.Clear();
        s_nextId = 1;
    }
}
