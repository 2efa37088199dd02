using Common.Utils;
using Game.Plat.Android;
using Game.Plat.IOS;
using KilnEngine;

namespace Game.Plat;

/// <summary>
/// The device operations everybody calls. Owns the one device object of the platform the app runs as, and keeps
/// the UI root ("NotchFit" under "UICanvas") above the on-screen keyboard.
/// </summary>
public static class DeviceUtil
{
    static DeviceBase? m_Device;
    static float m_OffsetHeight;

    /// <summary>The UI root lifted above the keyboard; null until <see cref="Init"/> found it.</summary>
    public static RectTransform? UIRoot;

    /// <summary>The UI root's height when <see cref="Init"/> ran.</summary>
    public static float UIHeight;

    public static DeviceBase Device => m_Device ??= CreateDevice();

    static DeviceBase CreateDevice() => Application.Platform switch
    {
        RuntimePlatform.Android => new AndroidDevice(),
        RuntimePlatform.IPhone => new IOSDevice(),
        _ => new DeviceBase(),
    };

    /// <summary>Forgets the device and the UI root, so that the next use starts over (tests, a platform switch).</summary>
    internal static void Reset()
    {
        m_Device = null;
        UIRoot = null;
        UIHeight = 0;
        m_OffsetHeight = 0;
    }

    public static void Init()
    {
        Device.Init();
        var canvas = Node.Find("UICanvas");
        UIRoot = KilnHelper.FindTheChild(canvas, "NotchFit", true) as RectTransform;
        if (UIRoot is null)
        {
            Log.Warning("DeviceUtil: no \"UICanvas/NotchFit\" rectangle; the UI will not follow the keyboard.");
            return;
        }
        UIHeight = UIRoot.Rect.height;
    }

    public static void CopyToClipboard(string text) => Device.CopyToClipboard(text);

    public static string PasteFromClipboard() => Device.PasteFromClipboard();

    public static string GetDeviceUDID() => Device.GetDeviceUDID();

    public static string GetDeviceIDFA() => Device.GetDeviceIDFA();

    public static int GetDeviceMemorySize() => Device.GetDeviceMemorySize();

    public static void OpenURL(string url) => Device.OpenURL(url);

    /// <summary>
    /// The part of the keyboard that covers the app's screen, in the UI root's units. Never negative: a display
    /// taller than the app's screen (system bars, a desktop monitor) is not a keyboard.
    /// </summary>
    public static float GetSoftKeyboardHeight()
    {
        if (UIRoot is null) return 0f;
        float k = Device.GetSoftKeyboardHeight();
        float covered = k - (Display.SystemHeight - Screen.Height);
        float divisor = UIRoot.AnchorMax.y * Screen.Height;
        if (covered <= 0f || divisor <= 0f) return 0f;
        return covered * UIHeight / divisor;
    }

    public static void UpdateSoftKeyboard()
    {
        if (UIRoot is null) return;
        UIRoot.OffsetMin = new Vector2(0f, GetSoftKeyboardHeight());
    }

    /// <summary>A height the scripts keep: never below 0, never above the current keyboard height.</summary>
    public static float OffsetHeight
    {
        get => m_OffsetHeight;
        set => m_OffsetHeight = value < 0f ? 0f : Math.Min(value, GetSoftKeyboardHeight());
    }

    /// <summary>A picked picture: its bytes go to the scripts as Base64 for upload. No data sends nothing.</summary>
    public static void OnSelectHeadImg(byte[]? buffer)
    {
        if (buffer is null)
        {
            Log.Warning("onSelectHeadImg: the picture came without data.");
            return;
        }
        Log.Info("onSelectHeadImg size->{0}", buffer.Length);
        ScriptEvents.Dispatch("FS_CMD_USER_AVATAR_UPLOAD", Convert.ToBase64String(buffer));
    }

    public static void RegisterLowMemHandler(Action cb) => Device.RegisterLowMemHandler(cb);

    public static void TakePhotoUpload() => Device.TakePhotoUpload();

    public static void PickPhotoUpload() => Device.PickPhotoUpload();

    public static void GoogleLogin(int code) => Device.GoogleLogin(code);

    public static void SwitchGoogleAccount(int code) => Device.SwitchGoogleAccount(code);

    public static void SignInWithApple() => Device.SignInWithApple();

    public static void RequestReview() => Device.RequestReview();

    public static bool WechatExist() => Device.WechatExist();

    public static void WechatLogin() => Device.WechatLogin();

    public static void WechatShare(string SharType, string url, string title, string description) =>
        Device.WechatShare(SharType, url, title, description);

    public static bool IsEmulator() => Device.IsEmulator();

    public static void SetEvent(string eventName, string[]? keyList = null, string[]? valueList = null) =>
        Device.SetEvent(eventName, keyList, valueList);

    public static void TouTiao_SetEvent(string eventName, string[]? keyList = null) => Device.TouTiao_SetEvent(eventName, keyList);

    public static void Shushu_SetEvent(string eventName, string[]? keyList = null) => Device.Shushu_SetEvent(eventName, keyList);

    public static string GetPushToken() => Device.GetPushToken();

    public static bool sendMail(string receiver, string subject, string content) => Device.sendMail(receiver, subject, content);

    public static void Quit() => Device.Quit();

    public static void CheckNotification() => Device.CheckNotification();
}
