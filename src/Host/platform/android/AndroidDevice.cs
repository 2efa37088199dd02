/*
 * Turns the game's device operations into calls by method name on the Java delegate, which the
 * constructor creates and initialises before any of them can run. Apart from that "init", the
 * delegate calls are static, so they carry the class name and no instance. Several operations
 * depend on the channel in GameDefine.VersionInfo, read afresh at each call, and some then skip
 * Java altogether. Quitting and opening addresses use other Java classes.
 */
using System.Text.Json;
using KilnEngine;

namespace Game.Plat.Android;

/// <summary>The Android device: most operations go to the app's Java delegate; a Java error reaches the caller.</summary>
public class AndroidDevice : DeviceBase
{
    static readonly JsonSerializerOptions PrettyJson = new() { WriteIndented = true };

    readonly JavaObject m_ajc;

    public AndroidDevice()
    {
        m_ajc = new JavaObject(JavaBridge.DELEGATE_CLASS);
        m_ajc.Call("init");
    }

    static string Channel => GameDefine.VersionInfo.Channel;

    public override void Init() => AndroidWapper.Instance.InitWapper();

    public override string GetDeviceUDID() => m_ajc.CallStatic<string>("getSysUdid") ?? "";

    /// <summary>
    /// Only the TouTiao channel asks for the OAID; elsewhere this gives the same value as
    /// GetDeviceUDID. A null answer becomes an empty string.
    /// </summary>
    public override string GetDeviceIDFA() =>
        m_ajc.CallStatic<string>(Channel == "TouTiao" ? "getOAID" : "getSysUdid") ?? "";

    /// <summary>
    /// Java answers with the height left above the keyboard, so subtracting gives the keyboard
    /// itself: with a system height of 2000 and an answer of 1200, the result is 800.
    /// </summary>
    public override int GetSoftKeyboardHeight() => Display.SystemHeight - m_ajc.CallStatic<int>("getSoftKeyboardHeight");

    public override void GoogleLogin(int code) => m_ajc.CallStatic("GoogleLogin", code);

    public override void SwitchGoogleAccount(int code) => m_ajc.CallStatic("SwitchAccount", code);

    public override void TakePhotoUpload() => m_ajc.CallStatic("takePhotoUpload");

    public override void PickPhotoUpload() => m_ajc.CallStatic("pickPhotoUpload");

    public override bool CheckGooglePlayServicesAvailable(bool showErrorDialog) =>
        m_ajc.CallStatic<bool>("CheckGooglePlayServicesAvailable", showErrorDialog);

    public override void RequestReview()
    {
        if (GameDefine.IsMyketVersion()) DeviceUtil.OpenURL("myket://comment?id=" + Application.Identifier);
        else m_ajc.CallStatic("GoogleRequestReview");
    }

    public override void WechatLogin() => m_ajc.CallStatic("WechatLogin");

    public override void WechatShare(string SharType, string url, string title, string description) =>
        m_ajc.CallStatic("WechatShare", SharType, url, title, description);

    public override bool IsEmulator() => m_ajc.CallStatic<bool>("IsEmulator");

    public override void SetEvent(string eventName, string[]? keyList, string[]? valueList)
    {
        // No channel passes both this check and the one in TouTiao_SetEvent, so an event sent
        // through both methods reaches Java at most once.
        if (Channel is not ("Huawei" or "Huawei_cn" or "Default")) return;
        if (keyList is null)
        {
            // Without keys the values are dropped too, and Java receives two empty arrays instead
            // of null.
            keyList = [];
            valueList = [];
        }
        m_ajc.CallStatic("SetEvent", eventName, keyList, valueList);
    }

    public override void TouTiao_SetEvent(string eventName, object? keyList)
    {
        if (Channel != "TouTiao") return;
        m_ajc.CallStatic("Toutiao_SetEvent", eventName, ToPrettyJson(keyList));
    }

    public override bool sendMail(string receiver, string subject, string content) =>
        m_ajc.CallStatic<bool>("sendMail", receiver, subject, content);

    public override void Quit() => new JavaClass(JavaBridge.SYSTEM_CLASS).CallStatic("exit", 0);

    public override void CheckNotification() => m_ajc.CallStatic("CheckNotification");

    /// <summary>
    /// Channels other than "Default" get an empty string without a Java call.
    /// </summary>
    public override string GetPushToken() => Channel == "Default" ? m_ajc.CallStatic<string>("GetPushToken") ?? "" : "";

    /// <summary>The phone opens addresses through its player activity (any scheme an installed app handles).</summary>
    public override void OpenURL(string url) => new JavaClass(JavaBridge.PLAYER_CLASS).CallStatic("openURL", url);

    static string ToPrettyJson(object? value)
    {
        if (value is null) return "";
        // A type the serializer does not support costs the event its parameters, not the event: a
        // warning is logged and Java gets an empty string.
        try { return JsonSerializer.Serialize(value, value.GetType(), PrettyJson); }
        catch (Exception e) when (e is NotSupportedException or InvalidOperationException)
        {
            Log.Warning("Failed to write event parameters '{0}': {1}", value.GetType().Name, e.Message);
            return "";
        }
    }
}
