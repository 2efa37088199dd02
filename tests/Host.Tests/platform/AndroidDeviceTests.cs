/*
 * Checks which Java calls DeviceUtil makes on Android, with what arguments and on which channels.
 * Each test opens a PlatformWorld for one channel, calls DeviceUtil, then reads the recorded calls
 * from JavaBridge or the logs, events and opened addresses from the world. JavaBridge takes the
 * place of the Java side: Answer prepares a return value and Fail an error for a coming call, so
 * both must be set up before the call they are meant for. Messages going the other way, from Java
 * to the scripts, are delivered only when the world runs a frame.
 */
using Game.Plat;
using Game.Plat.Android;
using KilnEngine;

namespace Host.Tests.Platform;

public class AndroidDeviceTests
{
    static PlatformWorld Android(string channel = "Default") => new(channel, RuntimePlatform.Android);

    [Fact]
    public void The_device_creates_and_initialises_the_java_delegate_once()
    {
        using var world = Android();
        Assert.IsType<AndroidDevice>(DeviceUtil.Device);
        // The second access must reuse the device: the call list holds one constructor and one
        // init, in that order.
        _ = DeviceUtil.Device;
        Assert.Equal(["<init>", "init"], JavaBridge.Calls.Select(c => c.Method));
        Assert.All(JavaBridge.Calls, c => Assert.Equal(JavaBridge.DELEGATE_CLASS, c.ClassName));
    }

    [Theory]
    [InlineData("TouTiao", "oaid-from-java")]
    [InlineData("Default", "udid-from-java")]
    [InlineData("Huawei", "udid-from-java")]
    public void IDFA_is_the_OAID_only_on_TouTiao(string channel, string expected)
    {
        using var world = Android(channel);
        JavaBridge.Answer("getOAID", "oaid-from-java");
        // One answer serves one call. Off TouTiao the test asks up to three times (IDFA, then UDID
        // and IDFA for the comparison), so three are prepared.
        for (int i = 0; i < 3; i++) JavaBridge.Answer("getSysUdid", "udid-from-java");
        Assert.Equal(expected, DeviceUtil.GetDeviceIDFA());
        if (channel != "TouTiao") Assert.Equal(DeviceUtil.GetDeviceUDID(), DeviceUtil.GetDeviceIDFA());
    }

    /// <summary>
    /// On the other channels the event is dropped silently, with no Java call and no error.
    /// </summary>
    [Theory]
    [InlineData("Default", true)]
    [InlineData("Huawei", true)]
    [InlineData("Huawei_cn", true)]
    [InlineData("TouTiao", false)]
    [InlineData("middleeast", false)]
    public void SetEvent_goes_to_java_only_on_its_channels_with_empty_lists_for_none(string channel, bool sent)
    {
        using var world = Android(channel);
        DeviceUtil.SetEvent("update_done");
        var calls = JavaBridge.CallsTo("SetEvent");
        if (!sent) { Assert.Empty(calls); return; }
        var call = Assert.Single(calls);
        Assert.Equal("update_done", call.Args[0]);
        // Omitted keys and values reach Java as empty arrays, not as null.
        Assert.Equal(Array.Empty<string>(), call.Args[1]);
        Assert.Equal(Array.Empty<string>(), call.Args[2]);
    }

    [Fact]
    public void SetEvent_passes_given_keys_and_values()
    {
        using var world = Android();
        DeviceUtil.SetEvent("level", ["n"], ["3"]);
        var call = Assert.Single(JavaBridge.CallsTo("SetEvent"));
        Assert.Equal(new object?[] { "level", new[] { "n" }, new[] { "3" } }, call.Args);
    }

    [Fact]
    public void TouTiao_events_carry_pretty_json_and_only_on_TouTiao()
    {
        // The channel is fixed when a world is created, so each one gets its own world, and the
        // first is disposed before the second starts.
        using (var world = Android("TouTiao"))
        {
            DeviceUtil.TouTiao_SetEvent("pay", ["a", "b"]);
            DeviceUtil.TouTiao_SetEvent("open");
            var calls = JavaBridge.CallsTo("Toutiao_SetEvent");
            // The keys are sent as indented JSON; carriage returns are removed so the check also
            // holds where lines end in CR LF.
            Assert.Equal("[\n  \"a\",\n  \"b\"\n]", ((string)calls[0].Args[1]!).Replace("\r", ""));
            // Without keys the argument is an empty string, not an empty JSON list "[]".
            Assert.Equal("", calls[1].Args[1]);
        }
        using (var world = Android("Default"))
        {
            DeviceUtil.TouTiao_SetEvent("pay", ["a"]);
            Assert.Empty(JavaBridge.CallsTo("Toutiao_SetEvent"));
        }
    }

    [Theory]
    [InlineData("Default", true)]
    [InlineData("Huawei", false)]
    public void Push_token_comes_from_java_only_on_Default(string channel, bool fromJava)
    {
        using var world = Android(channel);
        JavaBridge.Answer("GetPushToken", "push-123");
        Assert.Equal(fromJava ? "push-123" : "", DeviceUtil.GetPushToken());
        // The answer is prepared on both channels, so the count of 0 shows that Huawei does not
        // even ask Java, instead of asking and discarding the token.
        Assert.Equal(fromJava ? 1 : 0, JavaBridge.CallsTo("GetPushToken").Length);
    }

    [Fact]
    public void Keyboard_lift_uses_the_visible_height_java_reports()
    {
        using var world = Android();
        var root = UiRootScene.Build();
        Display.SystemHeight = 2000;                       // 80 px of system bars below the app's 1920
        DeviceUtil.Init();
        JavaBridge.Answer("getSoftKeyboardHeight", 1400);  // visible part: the keyboard covers 600 display px
        // Java reports the visible height, so the keyboard's own height is 2000 - 1400 = 600.
        Assert.Equal(600, DeviceUtil.Device.GetSoftKeyboardHeight());
        // The call above used up the first answer, so the update needs its own.
        JavaBridge.Answer("getSoftKeyboardHeight", 1400);
        DeviceUtil.UpdateSoftKeyboard();
        // The root is lifted by 600 - 80 = 520, because the system bars already take up the lowest
        // 80 pixels that the keyboard covers.
        Assert.Equal(520f, root.OffsetMin.y, 3);
    }

    [Theory]
    [InlineData("Myket", "openURL")]
    [InlineData("Default", "GoogleRequestReview")]
    public void Review_opens_the_Myket_comment_page_or_asks_google(string channel, string method)
    {
        using var world = Android(channel);
        DeviceUtil.RequestReview();
        // Filtered by name, because the list also holds the calls that create and initialise the
        // delegate.
        var call = Assert.Single(JavaBridge.Calls, c => c.Method is "openURL" or "GoogleRequestReview");
        Assert.Equal(method, call.Method);
        if (method == "openURL") Assert.Equal(["myket://comment?id=com.selvaro.game"], call.Args);
        // Even the Myket page is opened through Java, so the engine's own way of opening addresses
        // stays unused.
        Assert.Empty(world.OpenedUrls);
    }

    [Fact]
    public void Java_errors_and_missing_methods_reach_the_caller()
    {
        using var world = Android();
        // The prepared error hits one call only: the first sendMail throws and the second returns
        // true.
        JavaBridge.Fail("sendMail", "android.content.ActivityNotFoundException");
        var e = Assert.Throws<JavaException>(() => DeviceUtil.sendMail("a@b.c", "s", "c"));
        Assert.Contains("ActivityNotFoundException", e.Message);
        Assert.True(DeviceUtil.sendMail("a@b.c", "s", "c"));
        Assert.Throws<JavaException>(() => new JavaClass(JavaBridge.DELEGATE_CLASS).CallStatic("noSuchMethod"));
        // A failed call is recorded too, along with its error.
        Assert.NotNull(JavaBridge.Calls[^1].Error);
    }

    [Fact]
    public void Forwarded_calls_carry_their_arguments()
    {
        using var world = Android();
        DeviceUtil.GoogleLogin(7);
        DeviceUtil.SwitchGoogleAccount(8);
        DeviceUtil.WechatShare("link", "https://x.org", "t", "d");
        Assert.True(DeviceUtil.Device.CheckGooglePlayServicesAvailable(true));
        Assert.Equal([7], JavaBridge.CallsTo("GoogleLogin")[0].Args);
        // The Java method is named "SwitchAccount", unlike the C# one, so a rename on either side
        // has to keep this mapping.
        Assert.Equal([8], JavaBridge.CallsTo("SwitchAccount")[0].Args);
        Assert.Equal(["link", "https://x.org", "t", "d"], JavaBridge.CallsTo("WechatShare")[0].Args);
        Assert.Equal([true], JavaBridge.CallsTo("CheckGooglePlayServicesAvailable")[0].Args);
    }

    [Fact]
    public void Init_gives_the_activity_a_listener_and_picked_pictures_reach_the_scripts()
    {
        using var world = Android();
        DeviceUtil.Init();
        Assert.IsType<ActivityListener>(JavaBridge.ActivityListener);
        Assert.Contains("AndroidWapper InitWapper", world.Logs);

        // The picture has to be queued before the pick, which then delivers it. The scripts
        // receive it as base64 on the next frame: the bytes 9, 8, 7 arrive as "CQgH".
        JavaBridge.QueuePicture([9, 8, 7]);
        DeviceUtil.PickPhotoUpload();
        world.Frame();
        Assert.Equal(["FS_CMD_USER_AVATAR_UPLOAD", Convert.ToBase64String(new byte[] { 9, 8, 7 })], Assert.Single(world.Events));

        // A null picture, as well as a plain activity result, must raise no event; the count stays
        // at the one from before.
        JavaBridge.DeliverPicture(null);
        JavaBridge.DeliverActivityResult(1, -1);
        world.Frame();
        Assert.Single(world.Events);
        Assert.Contains("onActivityResult", world.Logs);
    }

    [Fact]
    public void Messages_from_the_native_sides_reach_the_scripts_on_the_next_frame()
    {
        using var world = Android();
        JavaBridge.SendMessage("{\"cmd\":\"paid\"}");
        Game.Plat.IOS.IOSNativeSide.SendMessage("hello");
        // Nothing may arrive before the frame. Both messages then come in the order they were
        // sent, each with the event name first and the text second.
        Assert.Empty(world.Events);
        world.Frame();
        Assert.Equal(new[] { "FS_ON_ANDROID_MSG", "FS_ON_IOS_MSG" }, world.EventNames);
        Assert.Equal("{\"cmd\":\"paid\"}", world.Events[0][1]);
        Assert.Equal("hello", world.Events[1][1]);
    }

    [Fact]
    public void Quit_calls_java_exit_and_ends_the_app()
    {
        using var world = Android();
        DeviceUtil.Quit();
        Assert.Equal([0], Assert.Single(JavaBridge.CallsTo("exit")).Args);
        // Only the request to quit is set on the loop, so the test process itself keeps running.
        Assert.True(Engine.Loop.QuitRequested);
    }

    [Fact]
    public void The_per_frame_keyboard_poll_is_logged_once_and_the_history_stays_bounded()
    {
        using var world = Android();
        UiRootScene.Build();
        DeviceUtil.Init();
        // Goes 50 calls past the limit of the history, so old entries must have been dropped for
        // the range check to pass.
        for (int i = 0; i < JavaBridge.HISTORY + 50; i++) DeviceUtil.UpdateSoftKeyboard();
        Assert.Single(world.Logs, l => l.Contains("getSoftKeyboardHeight"));
        Assert.InRange(JavaBridge.Calls.Count, 1, JavaBridge.HISTORY);

        JavaBridge.Answer("getSoftKeyboardHeight", 1000);
        DeviceUtil.UpdateSoftKeyboard();
        // A poll with a new answer is logged again, which makes two lines; only the repeats stay
        // silent.
        Assert.Equal(2, world.Logs.Count(l => l.Contains("getSoftKeyboardHeight")));
    }
}
