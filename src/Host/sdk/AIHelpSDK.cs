/*
 * Keeps an active flag, one pending callback and the latest unread count in static fields, and
 * passes support calls on to AIHelpBackend. ActiveSDK stores the caller's callback and starts the
 * backend; InitializedCallback, registered with it, raises the flag and then runs that callback.
 * Opening the conversation or the FAQs needs the flag, while user info and the push token are
 * forwarded without checking it.
 */
using Game.SDK.Backends;
using KilnEngine;

namespace Game.SDK;

/// <summary>The customer-support adapter. Once its SDK reports initialisation it stays active.</summary>
public static class AIHelpSDK
{
    public static bool m_isActive;
    public static int m_unreadMessageArrived;
    public static Action? m_initializedCallback;

    public static bool IsActive() => m_isActive;

    /// <summary>Starts the SDK, or calls <paramref name="cb"/> at once when it is active. Before that, only the last callback given is called.</summary>
    public static void ActiveSDK(Action? cb)
    {
        if (m_isActive)
        {
            Log.Info("+++=====m_isActive====");
            cb?.Invoke();
            return;
        }
        Log.Info("+++=====m_initializedCallback====");
        m_initializedCallback = cb;
        AIHelpBackend.EnableLogging(true);
        // Registered before Initialize, so that a completion reported during that call still
        // reaches InitializedCallback.
        AIHelpBackend.RegisterInitializationCallback(InitializedCallback);
        var settings = DeploymentSettings.Current;
        AIHelpBackend.Initialize(settings.Text("AIHelp:Domain"), new SdkSecret(settings.Text("AIHelp:AppKey")), new SdkSecret(settings.Text("AIHelp:AppId")));
    }

    public static void InitializedCallback()
    {
        m_isActive = true;
        var cb = m_initializedCallback;
        if (cb is null) return;
        // Cleared before the call, so a repeated initialisation report does not run the same
        // callback twice.
        m_initializedCallback = null;
        cb();
        Log.Info("+++=====InitializedCallback====");
    }

    public static void SetUserInfo(string playerName, string playerUid, string serverId, string tags)
    {
        var config = new AIHelpUserConfig(playerUid, playerName, tags, serverId);
        Log.Info("+++=====SetUserInfo====");
        AIHelpBackend.UpdateUserInfo(config);
        // Each report overwrites the stored count; GetNotificationMessageCount only reads that
        // field and asks the backend nothing.
        AIHelpBackend.StartUnreadMessageCountPolling(count => m_unreadMessageArrived = count);
    }

    public static void ShowConversation()
    {
        Log.Info("+++=====ShowConversation====" + (m_isActive ? "True" : "False"));
        if (m_isActive) AIHelpBackend.ShowConversation(AIHelpBackend.INTENT_HUMAN_SUPPORT);
    }

    public static void ShowFAQs()
    {
        if (m_isActive) AIHelpBackend.ShowAllFAQSections(AIHelpBackend.MOMENT_CONVERSATION_NEVER);
    }

    public static int GetNotificationMessageCount() => m_unreadMessageArrived;

    public static void SetPushTokenAndPlatform(string token) =>
        AIHelpBackend.SetPushTokenAndPlatform(token, AIHelpBackend.PUSH_PLATFORM_FIREBASE);
}
