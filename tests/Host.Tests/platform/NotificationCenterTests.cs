/*
 * Checks notification registration on the Android platform and the scheduling of local
 * notifications. Each test builds a PlatformWorld, prepares JavaBridge answers or the application
 * identifier where it needs them, calls NotificationCenter, and reads what JavaBridge and
 * LocalNotifications recorded.
 */
using Game.Plat;
using Game.Plat.Android;
using KilnEngine;

namespace Host.Tests.Platform;

public class NotificationCenterTests
{
    [Theory]
    [InlineData("Default", true)]
    [InlineData("Huawei", false)]
    public void Register_opens_the_default_channel_and_hands_over_a_push_token_if_there_is_one(string channel, bool called)
    {
        using var world = new PlatformWorld(channel, RuntimePlatform.Android);
        // The answer is prepared for both channels, so the empty list expected for Huawei comes
        // from the channel and not from a missing token.
        JavaBridge.Answer("GetPushToken", "tok-1");
        var tokens = new List<string>();
        NotificationCenter.RegisterNotification(tokens.Add);
        Assert.Equal(called ? ["tok-1"] : [], tokens);
        Assert.Equal(new NotificationChannel("default_channel", "Default Channel", "For Generic notifications", 3), Assert.Single(LocalNotifications.Channels));
        // The world's default identifier is not the one that triggers the Java check.
        Assert.Empty(JavaBridge.CallsTo("CheckNotification"));
        // A null callback is accepted even when a token is ready; the call passes by not throwing.
        NotificationCenter.RegisterNotification(null);
    }

    [Fact]
    public void The_checking_app_asks_java_to_check_notifications()
    {
        using var world = new PlatformWorld("Default", RuntimePlatform.Android);
        // Set after the world is built, because the constructor assigns its own identifier.
        Application.Identifier = "games.war.vedodovu.dozazo.dirid.qrv.tallowick";
        NotificationCenter.RegisterNotification(null);
        Assert.Single(JavaBridge.CallsTo("CheckNotification"));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(-30, false)]
    [InlineData(90, true)]
    public void A_local_notification_is_scheduled_only_for_a_time_ahead(int seconds, bool scheduled)
    {
        using var world = new PlatformWorld();
        // The fire time is computed from the clock inside the call, so it is bracketed by readings
        // taken before and after it, each shifted by the delay.
        var before = DateTime.Now;
        NotificationCenter.AddLocalNotification("t", "Troops ready", "sub", seconds, "Your army is back", "s", 1, "c", "th");
        // Zero and negative delays must schedule nothing, which leaves no notification to inspect.
        if (!scheduled) { Assert.Empty(LocalNotifications.Scheduled); return; }
        var n = Assert.Single(LocalNotifications.Scheduled);
        Assert.Equal(("Troops ready", "Your army is back", "default_channel"), (n.Title, n.Text, n.ChannelId));
        Assert.InRange(n.FireTime, before.AddSeconds(seconds), DateTime.Now.AddSeconds(seconds));

        NotificationCenter.CancelAllNotifications();
        Assert.Empty(LocalNotifications.Scheduled);
    }
}
