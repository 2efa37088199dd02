using KilnEngine;

namespace Game.SDK;

/// <summary>The Firebase adapter; this build sends nothing to Firebase.</summary>
public static class FirebaseHelp
{
    public static void Start() { }

    public static void InitAnalytics() { }

    public static void InitCrashlytics() { }

    public static void SetUserID(string userId) { }

    public static void AnalyticsAddEventParam(string key, string value) { }

    public static void AnalyticsLogEvent(string eventName) { }

    public static void DebugLog(string s) => Log.Info(s);

    /// <summary>Up to 8 decimal digits and nothing else; the empty text passes.</summary>
    internal static bool IsInteger(string? s) => s is not null && s.Length <= 8 && s.All(char.IsAsciiDigit);

    /// <summary>Digits, one ".", digits.</summary>
    internal static bool IsNumber(string? s)
    {
        if (s is null) return false;
        int dot = s.IndexOf('.');
        return dot > 0 && dot < s.Length - 1 && s.Remove(dot, 1).All(char.IsAsciiDigit);
    }
}
