/*
 * Checks which SDKs SDKManager starts for a channel, and how the helpers behind it (Adjust,
 * Facebook, AIHelp, Firebase, Bilibili) turn calls into backend requests. A PlatformWorld sets the
 * channel, gateway and platform before anything is started, and has to be disposed before the next
 * one is built, because the managers and backends keep static state. The results are read from
 * SdkRecorder, the backend flags, the logs and the Java bridge. The two Firebase string checks and
 * the dynamic property test need no world.
 */
using System.Text.Json;
using Game.SDK;
using Game.SDK.Backends;
using Host.Tests.Platform;

namespace Host.Tests.Sdk;

public class SDKManagerTests
{
    /// <summary>
    /// The three flags are the expected Facebook, Firebase and Adjust switches. Huawei, for
    /// example, gives (true, false, false): Facebook is initialised and activated once, while
    /// Adjust is neither started nor marked as initialised. Reyun is tied to TouTiao alone among
    /// these channels.
    /// </summary>
    [Theory]
    [InlineData("Default", true, true, true)]
    [InlineData("Huawei", true, false, false)]
    [InlineData("middleeast", true, false, false)]
    [InlineData("TouTiao", false, false, false)]
    [InlineData("Myket", false, false, false)]
    public void InitAll_starts_the_channels_SDKs(string channel, bool facebook, bool firebase, bool adjust)
    {
        using var world = new PlatformWorld(channel);
        SDKManager.Instance.InitAll();
        world.Frame();
        Assert.Equal((facebook, firebase, adjust), (SDKManager.m_enableFacebook, SDKManager.m_enableFirebase, SDKManager.m_enableAdjust));
        Assert.Equal(facebook, FacebookBackend.IsInitialized);
        Assert.Equal(adjust, AdjustBackend.Started);
        Assert.Equal(adjust, AdjustHelp.isInitialized);
        Assert.Equal(channel == "TouTiao", ReyunBackend.Initialized);
        Assert.False(ThinkingDataBackend.tracking_enabled);
        if (facebook) Assert.Single(SdkRecorder.CallsOf("Facebook", "activateApp"));
    }

    /// <summary>
    /// InitAll leaves Adjust off here, so an event is dropped whether it comes directly or through
    /// the manager, and the id reads as an empty string, not null.
    /// </summary>
    [Fact]
    public void On_Huawei_the_attribution_adapter_stays_silent()
    {
        using var world = new PlatformWorld("Huawei");
        SDKManager.Instance.InitAll();
        AdjustHelp.trackEvent("abc123", 4.99f);
        SDKManager.Instance.TrackEvent((int)SDK.Adjust, "abc123");
        Assert.Equal("", AdjustHelp.GetAdjustAdid());
        Assert.DoesNotContain(SdkRecorder.Calls, c => c.Sdk == "Adjust");
    }

    [Fact]
    public void Adjust_starts_once_in_sandbox_with_its_first_event_and_hears_attribution()
    {
        using var world = new PlatformWorld("Default", gateway: "dev");
        AdjustHelp.Start();
        // The repeated call must change nothing: one start is recorded, and one event, which Start
        // itself sends.
        AdjustHelp.Start();
        var start = Assert.Single(SdkRecorder.CallsOf("Adjust", "start"));
        Assert.Equal("sandbox", start.Args["environment"]);
        Assert.Equal("debug", start.Args["logLevel"]);
        Assert.Equal("UGlobalGameObject", start.Args["attributionTarget"]);
        Assert.Single(SdkRecorder.CallsOf("Adjust", "trackEvent"));
        // The agent that hears the attribution must sit on the global object, since the start call
        // names that object as the target.
        Assert.NotNull(Game.GameScheduler.GlobalGameObject.GetComponent<AdjustAgent>());
        Assert.Matches("^[0-9a-f]{32}$", AdjustHelp.GetAdjustAdid());

        // Attribution is not known when Start returns; it arrives with the next frame.
        Assert.False(AdjustHelp.IsAttributionChange);
        world.Frame();
        Assert.True(AdjustHelp.IsAttributionChange);
        Assert.NotNull(AdjustHelp.GetAttribution());
        Assert.Contains("Attribution changed!", world.Logs);
    }

    /// <summary>
    /// Of these gates, dev alone selects the sandbox and debug logging; both store gates run in
    /// production with logging suppressed.
    /// </summary>
    [Theory]
    [InlineData("android", "production", "suppress")]
    [InlineData("ios", "production", "suppress")]
    [InlineData("dev", "sandbox", "debug")]
    public void Adjust_environment_follows_the_gate(string gateway, string environment, string logLevel)
    {
        using var world = new PlatformWorld("Default", gateway: gateway);
        AdjustHelp.Start();
        var start = Assert.Single(SdkRecorder.CallsOf("Adjust", "start"));
        Assert.Equal((environment, logLevel), (start.Args["environment"], start.Args["logLevel"]));
    }

    /// <summary>
    /// Zero leaves out both revenue and currency. For 4.99f the record must hold the double 4.99;
    /// plain widening of the float gives about 4.98999977, which would not match.
    /// </summary>
    [Theory]
    [InlineData(0f, null)]
    [InlineData(4.99f, 4.99)]
    public void Tracked_events_carry_revenue_in_USD_only_when_positive(float value, double? revenue)
    {
        using var world = new PlatformWorld();
        AdjustHelp.Start();
        AdjustHelp.trackEvent("buy001", value);
        // Takes the last call because Start has already sent an event of its own.
        var e = SdkRecorder.CallsOf("Adjust", "trackEvent")[^1];
        Assert.Equal("buy001", e.Args["token"]);
        Assert.Equal(revenue, e.Args["revenue"]);
        Assert.Equal(revenue is null ? null : "USD", e.Args["currency"]);
    }

    /// <summary>
    /// Parameters attach to the event that NewtrackEvent opens. The two added earlier, before Start
    /// and before any event, are dropped without an error, so the callback list holds uid=42 alone.
    /// Sending uses the event up, so the second SendTrackEvent sends nothing.
    /// </summary>
    [Fact]
    public void An_assembled_event_is_sent_once_with_its_parameters()
    {
        using var world = new PlatformWorld();
        AdjustHelp.AddCallbackParameter("ignored", "before start");
        AdjustHelp.Start();
        AdjustHelp.AddCallbackParameter("k", "no event yet");
        AdjustHelp.NewtrackEvent("lvl010");
        AdjustHelp.AddCallbackParameter("uid", "42");
        AdjustHelp.AddPartnerParameter("srv", "7");
        AdjustHelp.SetCallbackId("cb-1");
        AdjustHelp.SendTrackEvent();
        AdjustHelp.SendTrackEvent();
        var sent = SdkRecorder.CallsOf("Adjust", "trackEvent");
        Assert.Equal(2, sent.Length); // the first event and the assembled one
        Assert.Equal(("lvl010", "cb-1"), (sent[1].Args["token"], sent[1].Args["callbackId"]));
        Assert.Equal(new[] { "uid=42" }, sent[1].Args["callbackParameters"]);
        Assert.Equal(new[] { "srv=7" }, sent[1].Args["partnerParameters"]);
    }

    [Fact]
    public void Secrets_never_reach_the_log_or_the_record_file()
    {
        using var world = new PlatformWorld("TouTiao");
        SDKManager.Instance.InitAll();
        // Clearing the flag lets Start go ahead whatever InitAll left behind, so that Adjust's
        // settings pass through the recorder as well.
        AdjustHelp.isInitialized = false;
        AdjustHelp.Start();
        AdjustHelp.SetAdjustToken("device-push-token");
        SDKManager.Instance.TrackEvent((int)SDK.Adjust, "evt123");     // a token the launcher reads from the settings
        AIHelpSDK.ActiveSDK(null);
        AIHelpSDK.SetPushTokenAndPlatform("device-push-token");
        FacebookUtil.Init();
        world.Frame();

        var file = File.ReadAllText(SdkRecorder.FilePath);
        var lines = file.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The record file holds one JSON document per line; Parse throws on a broken one.
        Assert.All(lines, l => JsonDocument.Parse(l).Dispose());
        // Equal counts prove that each recorded call reached the file, so the search below misses
        // none of them.
        Assert.Equal(SdkRecorder.Calls.Count, lines.Length);
        // These must stay in step with the configured settings and the tokens passed in above: a
        // value that no longer matches would pass the search without testing anything.
        string[] secrets = ["apptoken1234", "fevtkn", "fedcba9876543210fedcba9876543210", "test_app_0123456789abcdef0123456789abcdef",
            "test_platform_6d1f3c2a-4b5e-4f60-9a7b-8c9d0e1f2a3b", "1234567890", "device-push-token", "evt123"];
        var logs = string.Join("\n", world.Logs);
        foreach (var secret in secrets)
        {
            Assert.DoesNotContain(secret, file);
            Assert.DoesNotContain(secret, logs);
        }
        // The masked form must appear, which shows that the line was logged and not merely left
        // out.
        Assert.Contains("[FBLog]: AppId: [secret]", world.Logs);
    }

    /// <summary>
    /// Kinds without a login or share are ignored without an exception, a backend call or an event
    /// to the scripts.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(0)]
    [InlineData(13)]
    public void Login_and_share_with_other_kinds_do_nothing(int kind)
    {
        using var world = new PlatformWorld();
        SDKManager.Instance.Login(kind);
        SDKManager.Instance.Share(kind, "https://example.org/");
        SDKManager.Instance.LogOut(kind);
        world.Frame();
        Assert.Empty(SdkRecorder.Calls);
        Assert.Empty(world.Events);
    }

    [Fact]
    public void Resume_reactivates_facebook_only_when_it_is_enabled()
    {
        using (var world = new PlatformWorld("Default"))
        {
            SDKManager.Instance.InitAll();
            world.Frame();
            SDKManager.Instance.OnApplicationPause(true);
            SDKManager.Instance.OnApplicationPause(false);
            // One activation comes from InitAll and one from the resume; the pause adds none.
            Assert.Equal(2, SdkRecorder.CallsOf("Facebook", "activateApp").Length);
        }
        using (var world = new PlatformWorld("TouTiao"))
        {
            SDKManager.Instance.InitAll();
            SDKManager.Instance.OnApplicationPause(false);
            // With Facebook off, a resume must not fall back to initialising it either.
            Assert.Empty(SdkRecorder.CallsOf("Facebook", "activateApp"));
            Assert.Empty(SdkRecorder.CallsOf("Facebook", "init"));
        }
    }

    /// <summary>
    /// The limit is on length, not value: 123456789 would fit an int but has nine digits. An empty
    /// string counts as an integer, and digits outside ASCII are refused although Unicode classes
    /// them as digits.
    /// </summary>
    [Theory]
    [InlineData("12345678", true)]
    [InlineData("123456789", false)]
    [InlineData("", true)]
    [InlineData("12a", false)]
    [InlineData("١٢", false)]
    public void IsInteger_accepts_up_to_eight_ascii_digits(string s, bool expected) => Assert.Equal(expected, FirebaseHelp.IsInteger(s));

    /// <summary>
    /// Needs at least one digit on each side of exactly one dot, so "42" is refused here while
    /// IsInteger accepts it. Unlike there, the empty string fails.
    /// </summary>
    [Theory]
    [InlineData("3.14", true)]
    [InlineData("10.0", true)]
    [InlineData(".5", false)]
    [InlineData("5.", false)]
    [InlineData("1.2.3", false)]
    [InlineData("42", false)]
    [InlineData("", false)]
    public void IsNumber_wants_digits_a_dot_and_digits(string s, bool expected) => Assert.Equal(expected, FirebaseHelp.IsNumber(s));

    [Fact]
    public void Bilibili_calls_go_to_the_java_sdk_helper()
    {
        using var world = new PlatformWorld("Default", KilnEngine.RuntimePlatform.Android);
        AndroidSdkUtil.Bilibili_Login();
        AndroidSdkUtil.Bilibili_NotifyZone("r1", "Ada");
        AndroidSdkUtil.Bilibili_CreateRole("r1", "Ada");
        AndroidSdkUtil.Bilibili_Logout();
        // Filtering by class leaves out bridge calls to other Java classes; the order of the
        // remaining four is checked.
        var calls = Game.Plat.Android.JavaBridge.Calls.Where(c => c.ClassName == "com.utils.sdk.SDKHelp").ToArray();
        Assert.Equal(["Login", "NotifyZone", "CreateRole", "Logout"], calls.Select(c => c.Method));
        Assert.Equal(["r1", "Ada"], calls[1].Args);
    }

    [Fact]
    public void Dynamic_super_properties_come_from_the_function()
    {
        var prop = new ShuShuDynamicProp(() => new() { ["level"] = 12 });
        Assert.Equal(12, prop.GetDynamicSuperProperties()["level"]);
    }
}
