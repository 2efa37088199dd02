using Game;

namespace Common.Utils;

/// <summary>
/// The peers scripts may open LuaSocket connections to: the hosts and ports of the deployment's gateways and the
/// entries "host:port" of the deployment setting "Scripts": "Sockets" (the game server). The development setting
/// "Scripts": "OpenSockets" = true lets scripts reach any peer (benchmarks against local servers).
/// </summary>
public static class SocketAllowList
{
    static readonly string[] s_gatewayLists = ["Dev", "Pub", "TouTiao", "Mid", "Myket"];

    public static bool Allows(string host, int port)
    {
        var settings = DeploymentSettings.Current;
        if (string.Equals(settings.Text("Scripts:OpenSockets"), "true", StringComparison.OrdinalIgnoreCase)) return true;
        if (port is <= 0 or > 65535) return false;
        foreach (var entry in settings.List("Scripts:Sockets"))
        {
            int colon = entry.LastIndexOf(':');
            if (colon > 0 && int.TryParse(entry.AsSpan(colon + 1), out var p) && p == port
                && SameHost(entry[..colon].Trim('[', ']'), host)) return true;
        }
        foreach (var list in s_gatewayLists)
            foreach (var url in settings.Gateways(list))
                if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Port == port && SameHost(uri.IdnHost.Trim('[', ']'), host)) return true;
        return false;
    }

    static bool SameHost(string allowed, string host) => string.Equals(allowed, host, StringComparison.OrdinalIgnoreCase);
}
