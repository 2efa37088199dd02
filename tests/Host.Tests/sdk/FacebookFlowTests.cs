/*
 * Follows Facebook login, sharing and initialisation from the public calls to the events scripts
 * receive. A request is recorded at once and its answer arrives on a later world.Frame, so the
 * tests queue any fault before the request and check events after the frame. SdkRecorder shows
 * what went out, world.Events what the scripts were told, and world.Logs the cases that end
 * without an event.
 */
using Game.SDK;
using Game.SDK.Backends;
using Host.Tests.Platform;

namespace Host.Tests.Sdk;

public class FacebookFlowTests
{
    [Fact]
    public void Login_asks_for_profile_and_email_then_sends_the_user_and_the_me_record()
    {
        using var world = new PlatformWorld();
        SDKManager.Instance.Login((int)SDK.Facebook);
        world.Frame();   // login answer, then the "me" query goes out
        world.Frame();   // "me" answer
        var perms = Assert.Single(SdkRecorder.CallsOf("Facebook", "logInWithReadPermissions")).Args["permissions"];
        Assert.Equal(new[] { "public_profile", "email" }, perms);
        Assert.Equal("me?fields=id,name,picture", SdkRecorder.CallsOf("Facebook", "api")[0].Args["query"]);
        // One event covers both answers: it waits for the "me" record and carries the name, the
        // user id and the raw JSON. The id inside that JSON must match the session's user id.
        var e = Assert.Single(world.Events);
        Assert.Equal("FS_CMD_FACEBOOK_LOGIN_SUCCEED", e[0]);
        Assert.Equal(FacebookBackend.CurrentAccessToken!.UserId, e[1]);
        using var me = System.Text.Json.JsonDocument.Parse((string)e[2]!);
        Assert.Equal((string)e[1]!, me.RootElement.GetProperty("id").GetString());
        Assert.Contains("[FBLog]: Facebook Login Succeed", world.Logs);
    }

    /// <summary>
    /// Cancelling and failing share one event; the flag tells them apart and the error text
    /// follows. A cancelled login therefore sends true and an empty string.
    /// </summary>
    [Theory]
    [InlineData(true, "")]
    [InlineData(false, "network down")]
    public void A_failed_login_tells_the_scripts_why(bool cancelled, string error)
    {
        using var world = new PlatformWorld();
        SdkRecorder.FailNext("Facebook", "logInWithReadPermissions", new SdkFault(error, cancelled));
        SDKManager.Instance.Login((int)SDK.Facebook);
        world.Frame();
        Assert.Equal(["FS_CMD_FACEBOOK_LOGIN_FAILED", cancelled, error], Assert.Single(world.Events));
        Assert.Contains("[FBLog]: Facebook Login Faild->" + error, world.Logs);
    }

    [Fact]
    public void A_null_answer_or_a_session_gone_before_the_query_sends_nothing()
    {
        using var world = new PlatformWorld();
        // A null answer is not treated as a failed login: it is logged, but no failure event
        // follows.
        SdkRecorder.FailNext("Facebook", "logInWithReadPermissions", new SdkFault("", NullAnswer: true));
        SDKManager.Instance.Login((int)SDK.Facebook);
        world.Frame();
        Assert.Contains("[FBLog]: Null Response\n", world.Logs);

        // Without a session the query is logged and dropped, and the callback is not called at
        // all. The frame after it would bring out a late answer.
        FacebookUtil.GetMyInfo(_ => Assert.Fail("not logged in"));
        Assert.Contains("[FBLog]: Facebook Not Login", world.Logs);
        world.Frame();
        Assert.Empty(world.Events);
        Assert.Empty(SdkRecorder.CallsOf("Facebook", "api"));
    }

    [Fact]
    public void Share_sends_the_post_id_or_the_failure()
    {
        using var world = new PlatformWorld();
        SDKManager.Instance.Share((int)SDK.Facebook, "https://example.org/invite", "Join", "desc", "https://example.org/p.png");
        // Set after the first share has gone out, so the fault strikes the second. Both answers
        // arrive in the same frame, in the order of the calls, which is why events 0 and 1 can be
        // checked by position.
        SdkRecorder.FailNext("Facebook", "shareLink", new SdkFault("", Cancelled: true));
        SDKManager.Instance.Share((int)SDK.Facebook, "https://example.org/invite");
        world.Frame();
        Assert.Equal("FS_CMD_FACEBOOK_SHARE_SUCCEED", world.Events[0][0]);
        Assert.False(string.IsNullOrEmpty((string)world.Events[0][1]!));
        Assert.Equal(["FS_CMD_FACEBOOK_SHARE_FAILED", true, ""], world.Events[1]);
        Assert.Equal("https://example.org/p.png", SdkRecorder.CallsOf("Facebook", "shareLink")[0].Args["photoUrl"]);
    }

    [Fact]
    public void A_malformed_share_address_raises_to_the_caller()
    {
        using var world = new PlatformWorld();
        // The addresses are parsed inside the call, so the exception reaches the caller without a
        // frame. The second case has a good link and a bad picture address, which shows that the
        // picture is parsed too.
        Assert.Throws<UriFormatException>(() => FacebookUtil.ShareLink("not a uri"));
        Assert.Throws<UriFormatException>(() => FacebookUtil.ShareLink("https://example.org/", picUri: "::"));
    }

    [Fact]
    public void A_failed_init_is_logged_and_a_later_resume_initialises_again()
    {
        using var world = new PlatformWorld();
        // The fault covers one call, so the init made on resume goes through.
        SdkRecorder.FailNext("Facebook", "init", new SdkFault("no network"));
        FacebookUtil.Init();
        world.Frame();
        Assert.Contains("[FBLog]: Failed to Initialize the Facebook SDK", world.Logs);
        Assert.Contains("[FBLog]: OnInitCompleteCalled IsLoggedIn=False IsInitialized=False", world.Logs);

        // Pausing must not retry: the count stays at 1. Resuming while uninitialised makes it 2,
        // and activateApp is then called once, after the init that succeeded.
        FacebookUtil.OnApplicationPause(true);
        Assert.Single(SdkRecorder.CallsOf("Facebook", "init"));
        FacebookUtil.OnApplicationPause(false);
        world.Frame();
        Assert.Equal(2, SdkRecorder.CallsOf("Facebook", "init").Length);
        Assert.Single(SdkRecorder.CallsOf("Facebook", "activateApp"));
    }
}
