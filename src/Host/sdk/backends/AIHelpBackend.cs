/*
 * Stands in for the support SDK by sending each operation to SdkRecorder and keeping a little
 * static state. Answers are posted to MainThread instead of being given inside the call, so
 * callers must not expect a result when the method returns. Register the initialization callback
 * before the posted answer runs, or nobody hears it.
 */
using KilnEngine;

namespace Game.SDK.Backends;

/// <summary>
/// The customer-support SDK on the desktop: records each call; initialisation reports success on the next frame
/// (a fault means it never reports, as an unreachable support service does) and unread-count polling reports
/// <see cref="UnreadCount"/>.
/// </summary>
public static class AIHelpBackend
{
    public const string NAME = "AIHelp";
    public const int INTENT_HUMAN_SUPPORT = 2;
    public const int MOMENT_CONVERSATION_NEVER = 1001;
    public const int PUSH_PLATFORM_FIREBASE = 2;

    static Action? s_onInitialized;

    /// <summary>The unread message count the next poll reports.</summary>
    public static int UnreadCount { get; set; }

    public static bool LoggingEnabled { get; private set; }

    public static void EnableLogging(bool enabled)
    {
        SdkRecorder.Record(NAME, "enableLogging", ("enabled", enabled));
        LoggingEnabled = enabled;
    }

    public static void RegisterInitializationCallback(Action callback)
    {
        SdkRecorder.Record(NAME, "registerInitializationCallback");
        s_onInitialized = callback;
    }

    public static void Initialize(string domain, SdkSecret appKey, SdkSecret appId)
    {
        var fault = SdkRecorder.Record(NAME, "initialize", ("domain", domain), ("appKey", appKey), ("appId", appId));
        if (fault is not null) return;
        // The field is read when the posted action runs, so a callback registered just after this
        // call is still invoked, and one cleared by Reset is not.
        MainThread.Post(() => s_onInitialized?.Invoke());
    }

    public static void UpdateUserInfo(AIHelpUserConfig config) =>
        SdkRecorder.Record(NAME, "updateUserInfo", ("userId", config.UserId), ("userName", config.UserName), ("userTags", config.UserTags), ("serverId", config.ServerId));

    public static void StartUnreadMessageCountPolling(Action<int> onCount)
    {
        SdkRecorder.Record(NAME, "startUnreadMessageCountPolling");
        // UnreadCount is read when the answer runs, so a value set after this call still counts;
        // each call answers once.
        MainThread.Post(() => onCount(UnreadCount));
    }

    public static void ShowConversation(int intent) => SdkRecorder.Record(NAME, "showConversation", ("intent", intent));

    public static void ShowAllFAQSections(int moment) => SdkRecorder.Record(NAME, "showAllFAQSections", ("conversationMoment", moment));

    /// <summary>
    /// Wrapping the token in SdkSecret makes the recorder mask it, and a null token is recorded as
    /// an empty one.
    /// </summary>
    public static void SetPushTokenAndPlatform(string token, int platform) =>
        SdkRecorder.Record(NAME, "setPushTokenAndPlatform", ("token", new SdkSecret(token ?? "")), ("platform", platform));

    /// <summary>
    /// Clears this class's own state; recorded calls and queued faults belong to SdkRecorder, which
    /// has its own Reset.
    /// </summary>
    public static void Reset()
    {
        s_onInitialized = null;
        UnreadCount = 0;
        LoggingEnabled = false;
    }
}
