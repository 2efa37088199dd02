using KilnEngine;

namespace Game.Plat.IOS;

/// <summary>
/// The app's iOS side, simulated in process: it only talks back, with text messages that reach the host's
/// message component at the start of the next frame. Sent messages are logged and kept for tests.
/// </summary>
public static class IOSNativeSide
{
    static readonly List<string> s_sent = [];

    public static IReadOnlyList<string> Sent => s_sent;

    public static void SendMessage(string message)
    {
        s_sent.Add(message);
        Log.Info("[iOS] message -> \"{0}\"", message);
        MainThread.Post(() => IOSWapper.Instance.OnIOSMessage(message));
    }

    public static void Reset() => s_sent.Clear();
}
