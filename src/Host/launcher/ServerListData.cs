namespace Game;

/// <summary>The gateway's answer: where the content server is. Field names are the gateway's JSON members.</summary>
public class ServerListData
{
    public string update_server = "";
    public string version = "";
    public List<string> update_servers = new();
}
