/*
 * Starts the SDKs that suit the build's channel and passes script requests on to the Facebook and
 * Adjust adapters. InitAll fixes the three static flags from the channel, and OnApplicationPause
 * later reads one of them. Requests carry a kind code from the SDK enum, and a code that a method
 * does not handle is ignored without an event. Login and share outcomes go back to the scripts
 * through ScriptEvents.
 */
using Common.Template;
using Common.Utils;
using Game.SDK.Backends;
using KilnEngine;

namespace Game.SDK;

/// <summary>
/// Starts the SDKs the build's channel uses and routes the scripts' generic login, logout, share and tracking
/// requests to the right adapter.
/// </summary>
public sealed class SDKManager : Singleton<SDKManager>
{
    /// <summary>
    /// The three flags are false until InitAll sets them, so a pause arriving earlier is not
    /// forwarded.
    /// </summary>
    public static bool m_enableFacebook;
    public static bool m_enableFirebase;
    public static bool m_enableAdjust;

    protected override void Init() { }

    public void InitAll()
    {
        var channel = GameDefine.VersionInfo.Channel;
        // On "Huawei", for example, only this flag becomes true, so Facebook starts and Adjust
        // does not.
        m_enableFacebook = channel is "Default" or "Huawei" or "middleeast";
        m_enableFirebase = channel == "Default";
        m_enableAdjust = channel == "Default";
        if (m_enableFacebook) FacebookUtil.Init();
        if (m_enableAdjust) AdjustHelp.Start();
        if (channel == "TouTiao") ReyunBackend.Init(new SdkSecret(DeploymentSettings.Current.Text("Reyun:AppKey")), "_default_");
        ThinkingDataBackend.tracking_enabled = false;
    }

    public void OnApplicationPause(bool pauseStatus)
    {
        if (m_enableFacebook) FacebookUtil.OnApplicationPause(pauseStatus);
    }

    /// <summary>Facebook login; the scripts hear the user's id and record, or why it failed.</summary>
    public void Login(int loginType)
    {
        if (loginType != (int)SDK.Facebook) return;
        FacebookUtil.Login(
            token => FacebookUtil.GetMyInfo(info => ScriptEvents.Dispatch("FS_CMD_FACEBOOK_LOGIN_SUCCEED", token.UserId, info)),
            (cancelled, error) => ScriptEvents.Dispatch("FS_CMD_FACEBOOK_LOGIN_FAILED", cancelled, error));
    }

    public void LogOut(int logOutType)
    {
        if (logOutType == (int)SDK.Facebook) FacebookUtil.LogOut();
    }

    public void Share(int sharetype, string uri, string? title = null, string? desc = null, string? picUri = null)
    {
        if (sharetype != (int)SDK.Facebook) return;
        FacebookUtil.ShareLink(uri, title, desc, picUri,
            postId => ScriptEvents.Dispatch("FS_CMD_FACEBOOK_SHARE_SUCCEED", postId),
            (cancelled, error) => ScriptEvents.Dispatch("FS_CMD_FACEBOOK_SHARE_FAILED", cancelled, error));
    }

    public void TrackEvent(int trackType, string eventName)
    {
        if (trackType == (int)SDK.Adjust) AdjustHelp.trackEvent(eventName, 0);
    }
}
