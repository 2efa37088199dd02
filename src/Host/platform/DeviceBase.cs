using KilnEngine;

namespace Game.Plat;

/// <summary>
/// The device operations the host and the scripts use. This class gives the engine's own facilities (or nothing);
/// a platform overrides what its native side does differently.
/// </summary>
public class DeviceBase
{
    public virtual void Init() { }

    public virtual void CopyToClipboard(string text) => Clipboard.Text = text ?? "";

    public virtual string PasteFromClipboard() => Clipboard.Text;

    public virtual string GetDeviceUDID() => SystemInfo.DeviceUniqueIdentifier;

    public virtual string GetDeviceIDFA() => SystemInfo.DeviceUniqueIdentifier;

    /// <summary>System memory in megabytes.</summary>
    public virtual int GetDeviceMemorySize() => SystemInfo.SystemMemorySize;

    /// <summary>Each call adds one more subscription to the low-memory report; none is ever removed.</summary>
    public virtual void RegisterLowMemHandler(Action cb)
    {
        if (cb is not null) Application.LowMemory += cb;
    }

    /// <summary>Keyboard height in display pixels, from the keyboard's area on the app's screen.</summary>
    public virtual int GetSoftKeyboardHeight()
    {
        if (Screen.Height == 0) return 0;
        return (int)SoftKeyboard.Area.height * Display.SystemHeight / Screen.Height;
    }

    public virtual void TakePhotoUpload() { }

    public virtual void PickPhotoUpload() { }

    public virtual void GoogleLogin(int code) { }

    public virtual void SwitchGoogleAccount(int code) { }

    public virtual bool CheckGooglePlayServicesAvailable(bool showErrorDialog) => false;

    public virtual void SignInWithApple() { }

    public virtual void RequestReview() { }

    public virtual bool WechatExist() => true;

    public virtual void WechatLogin() { }

    public virtual void WechatShare(string SharType, string url, string title, string description) { }

    public virtual bool IsEmulator() => false;

    public virtual void SetEvent(string eventName, string[]? keyList, string[]? valueList) { }

    public virtual void TouTiao_SetEvent(string eventName, object? keyList) { }

    public virtual void Shushu_SetEvent(string eventName, object? keyList) { }

    public virtual string GetPushToken() => "";

    public virtual bool sendMail(string receiver, string subject, string content) => false;

    public virtual void Quit() { }

    public virtual void CheckNotification() { }

    /// <summary>Asks the platform to open an address; the desktop hands web and mail addresses to its browser.</summary>
    public virtual void OpenURL(string url) => UrlOpener.Open(url);
}
