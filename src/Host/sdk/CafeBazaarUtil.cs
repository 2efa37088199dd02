namespace Game.SDK;

/// <summary>The CafeBazaar login adapter; this build has no CafeBazaar login.</summary>
public static class CafeBazaarUtil
{
    public static void Init() { }

    public static void InitLogin() { }

    public static void Login(Action<string, string>? onLoginSucceed) { }

    public static void LoginForIap() { }
}
