using KilnEngine;

namespace Game.Plat;

/// <summary>Local notifications: the app's channel, scheduling and cancelling, and the push token hand-over.</summary>
public static class NotificationCenter
{
    public const string CHANNEL_ID = "default_channel";
    const string CHECKING_APP = "games.war.vedodovu.dozazo.dirid.qrv.tallowick";

    /// <summary>Registers the app's channel and, when the platform has a push token, passes it to <paramref name="cb"/>.</summary>
    public static void RegisterNotification(Action<string>? cb)
    {
        LocalNotifications.RegisterChannel(new NotificationChannel(CHANNEL_ID, "Default Channel", "For Generic notifications", 3));
        if (Application.Identifier == CHECKING_APP) DeviceUtil.CheckNotification();
        var token = DeviceUtil.GetPushToken();
        if (cb is not null && token != "") cb(token);
    }

    public static void CancelAllNotifications() => LocalNotifications.CancelAll();

    public static void AddLocalNotification(string type, string title, string subTitle, int time, string content,
        string sound, long badge, string category, string thread) =>
        AddLocalNotificationAndroid(type, title, subTitle, time, content, sound, badge, category, thread);

    /// <summary>Schedules <paramref name="content"/> under <paramref name="title"/> <paramref name="time"/> seconds from now; 0 or less schedules nothing.</summary>
    public static void AddLocalNotificationAndroid(string type, string title, string subTitle, int time, string content,
        string sound, long badge, string category, string thread)
    {
        if (time <= 0) return;
        LocalNotifications.Schedule(title, content, DateTime.Now.AddSeconds(time), CHANNEL_ID);
    }
}
