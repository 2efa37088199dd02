/*
 * Drives AIHelpSDK against a recorded backend inside a PlatformWorld, whose Frame call delivers
 * the pending answers. SdkRecorder holds the calls that reached the backend, so a test can tell a
 * request that was sent from one that was dropped while support was inactive. Each test builds its
 * own world and disposes it at the end.
 */
using Game.SDK;
using Game.SDK.Backends;
using Host.Tests.Platform;

namespace Host.Tests.Sdk;

public class AIHelpSDKTests
{
    [Fact]
    public void Two_activations_before_init_completes_call_only_the_second_once()
    {
        using var world = new PlatformWorld();
        var called = new List<string>();
        AIHelpSDK.ActiveSDK(() => called.Add("first"));
        // The second callback replaces the waiting one and does not queue behind it. Running two
        // frames afterwards also shows that it is not called again.
        AIHelpSDK.ActiveSDK(() => called.Add("second"));
        Assert.False(AIHelpSDK.IsActive());
        world.Frame();
        world.Frame();
        Assert.Equal(["second"], called);
        Assert.True(AIHelpSDK.IsActive());

        // No frame runs between this call and the check: once active, the callback is invoked
        // inside the call itself.
        AIHelpSDK.ActiveSDK(() => called.Add("third"));
        Assert.Equal(["second", "third"], called);
        Assert.Contains("+++=====m_isActive====", world.Logs);
        var init = SdkRecorder.CallsOf("AIHelp", "initialize")[0];
        Assert.Equal(("[secret]", "[secret]"), (init.Args["appKey"], init.Args["appId"]));
    }

    [Fact]
    public void An_unreachable_service_never_activates()
    {
        using var world = new PlatformWorld();
        // The fault has to be set up before ActiveSDK, whose initialize call uses it up.
        SdkRecorder.FailNext("AIHelp", "initialize", new SdkFault("timeout"));
        AIHelpSDK.ActiveSDK(() => Assert.Fail("must not be called"));
        world.Frame();
        AIHelpSDK.ShowConversation();
        AIHelpSDK.ShowFAQs();
        Assert.False(AIHelpSDK.IsActive());
        Assert.Contains("+++=====ShowConversation====False", world.Logs);
        Assert.Empty(SdkRecorder.CallsOf("AIHelp", "showConversation"));
        Assert.Empty(SdkRecorder.CallsOf("AIHelp", "showAllFAQSections"));
    }

    [Fact]
    public void Once_active_support_opens_and_the_unread_count_is_kept()
    {
        using var world = new PlatformWorld();
        // Calling the completion callback directly makes support active without going through
        // ActiveSDK.
        AIHelpSDK.InitializedCallback();
        AIHelpBackend.UnreadCount = 3;
        // The arguments run name, user id, server id, tags, while the record is checked by key, so
        // a swapped pair would show.
        AIHelpSDK.SetUserInfo("Ada", "u-42", "s7", "vip");
        world.Frame();
        Assert.Equal(3, AIHelpSDK.GetNotificationMessageCount());
        var user = Assert.Single(SdkRecorder.CallsOf("AIHelp", "updateUserInfo"));
        Assert.Equal(("u-42", "Ada", "vip", "s7"), (user.Args["userId"], user.Args["userName"], user.Args["userTags"], user.Args["serverId"]));

        AIHelpSDK.ShowConversation();
        AIHelpSDK.ShowFAQs();
        Assert.Equal(2, SdkRecorder.CallsOf("AIHelp", "showConversation")[0].Args["intent"]);
        Assert.Equal(1001, SdkRecorder.CallsOf("AIHelp", "showAllFAQSections")[0].Args["conversationMoment"]);
    }
}
