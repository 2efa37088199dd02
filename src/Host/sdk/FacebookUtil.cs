/*
 * Wraps FacebookBackend so that callers deal only with plain callbacks. Init and
 * OnApplicationPause both report activation at once when the SDK is running, and otherwise start
 * it and report once it is up. Login, ShareLink and GetMyInfo pass the backend a lambda that logs
 * the outcome and invokes the caller's callback, which may be null. Login state and the access
 * token are read from the backend each time and never stored here.
 */
using Game.SDK.Backends;
using KilnEngine;

namespace Game.SDK;

/// <summary>The social adapter: start-up, login, share, the user's own record and app events.</summary>
public static class FacebookUtil
{
    const string TAG = "[FBLog]: ";
    static readonly string[] ReadPermissions = ["public_profile", "email"];

    public static void Init()
    {
        if (FacebookBackend.IsInitialized) FacebookBackend.ActivateApp();
        else FacebookBackend.Init(InitCallback, OnHideKiln);
    }

    static void InitCallback()
    {
        Log.Info("{0}OnInitCompleteCalled IsLoggedIn={1} IsInitialized={2}", TAG, FacebookBackend.IsLoggedIn, FacebookBackend.IsInitialized);
        // The app id is deployment configuration: only whether it is set is worth a log line.
        Log.Info(TAG + "AppId: " + (FacebookBackend.AppId.Value.Length > 0 ? SdkSecret.MASK : ""));
        Log.Info(TAG + "GraphApiVersion: " + FacebookBackend.GraphApiVersion);
        // Completion alone does not prove success, so the state is checked again before activation
        // is reported.
        if (FacebookBackend.IsInitialized) FacebookBackend.ActivateApp();
        else Log.Info(TAG + "Failed to Initialize the Facebook SDK");
    }

    static void OnHideKiln(bool isShown) => Log.Info("{0}OnHideKiln: {1}", TAG, isShown);

    public static void Login(Action<FacebookAccessToken>? onLoginSucceed = null, Action<bool, string>? onLoginFaild = null)
    {
        FacebookBackend.LogInWithReadPermissions(ReadPermissions, result =>
        {
            // A null result is only logged; neither callback runs.
            if (result is null)
            {
                Log.Info(TAG + "Null Response\n");
                return;
            }
            // Success is judged by the backend's login state and current token, not by the result,
            // so a result without an error still counts as failed when no token is present.
            if (FacebookBackend.IsLoggedIn && FacebookBackend.CurrentAccessToken is { } token)
            {
                Log.Info(TAG + "Facebook Login Succeed");
                onLoginSucceed?.Invoke(token);
                return;
            }
            Log.Info(TAG + "Facebook Login Faild->" + result.Error);
            Log.Info(TAG + result.RawResult);
            onLoginFaild?.Invoke(result.Cancelled, result.Error);
        });
    }

    public static void LogOut() => FacebookBackend.LogOut();

    /// <summary>Shares a link. A malformed <paramref name="uri"/> or <paramref name="picUri"/> raises to the caller; no picture is fine.</summary>
    public static void ShareLink(string uri, string? title = null, string? desc = null, string? picUri = null,
        Action<string>? onShareSucceed = null, Action<bool, string>? onShareFaild = null)
    {
        // Both addresses are parsed before the backend is called, so a malformed one stops the
        // share before it starts and neither callback runs.
        var content = new Uri(uri, UriKind.Absolute);
        var photo = string.IsNullOrEmpty(picUri) ? null : new Uri(picUri, UriKind.Absolute);
        FacebookBackend.ShareLink(content, title, desc, photo, result =>
        {
            // A cancelled share may carry no error text, so both are tested; the failure
            // callback's first argument tells a cancellation from an error.
            if (result.Cancelled || !string.IsNullOrEmpty(result.Error))
            {
                Log.Info(TAG + "Facebook ShareLink Faild");
                onShareFaild?.Invoke(result.Cancelled, result.Error);
                return;
            }
            Log.Info(TAG + "Facebook ShareLink Succeed!");
            onShareSucceed?.Invoke(result.PostId ?? "");
        });
    }

    public static void GetMyInfo(Action<string>? onGetMyInfo)
    {
        // Without a login no request is made and the callback is not run.
        if (!FacebookBackend.IsLoggedIn)
        {
            Log.Info(TAG + "Facebook Not Login");
            return;
        }
        FacebookBackend.API("me?fields=id,name,picture", "GET", result =>
        {
            Log.Info(TAG + "MyInfo->" + result.RawResult);
            onGetMyInfo?.Invoke(result.RawResult);
        });
    }

    /// <summary>Back from the background: report activation (starting the SDK first when needed). A pause does nothing.</summary>
    public static void OnApplicationPause(bool pauseStatus)
    {
        if (pauseStatus) return;
        // The inline callbacks stand in for InitCallback and OnHideKiln, so a start made from here
        // writes none of their log lines, even when it fails.
        if (FacebookBackend.IsInitialized) FacebookBackend.ActivateApp();
        else FacebookBackend.Init(() => { if (FacebookBackend.IsInitialized) FacebookBackend.ActivateApp(); }, _ => { });
    }

    public static void FBLogAppEvent(string eventName, Dictionary<string, object>? param = null, float valueToSum = 0) =>
        FacebookBackend.LogAppEvent(eventName, valueToSum, param);

    /// <summary>
    /// The cast to decimal rounds the float to about seven significant digits, so 4.99f is reported
    /// as 4.99 rather than 4.98999977. NaN, infinity or an amount beyond decimal's range raises
    /// OverflowException.
    /// </summary>
    public static void FBLogPurchase(float priceAmount, Dictionary<string, object>? param = null) =>
        FacebookBackend.LogPurchase((decimal)priceAmount, "USD", param);
}
