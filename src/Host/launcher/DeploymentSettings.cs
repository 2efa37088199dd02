using KilnEngine;
using Microsoft.Extensions.Configuration;

namespace Game;

/// <summary>
/// What differs between deployments: gateway lists, store pages, SDK keys, analytics ids and the request
/// cipher. Read from the app's "appsettings.json", each value overridable by an environment variable
/// SELVARO_&lt;Section&gt;__&lt;Key&gt;. Values are never logged: callers must not log them either.
/// </summary>
public sealed class DeploymentSettings
{
    public const string FILE_NAME = "appsettings.json";
    public const string ENV_PREFIX = "SELVARO_";

    static DeploymentSettings? s_current;
    readonly IConfiguration m_config;

    DeploymentSettings(IConfiguration config, string source)
    {
        m_config = config;
        Source = source;
    }

    /// <summary>The settings in use; loaded from beside the executable on first read unless set at start-up.</summary>
    public static DeploymentSettings Current
    {
        get => s_current ??= Load(Path.Combine(AppContext.BaseDirectory, FILE_NAME));
        set => s_current = value;
    }

    /// <summary>The file the settings came from (for diagnostics; it holds no value).</summary>
    public string Source { get; }

    /// <summary>
    /// Reads <paramref name="file"/> and the environment. A missing or malformed file is logged and gives
    /// settings from the environment alone; <paramref name="environment"/> replaces the process environment in tests.
    /// </summary>
    public static DeploymentSettings Load(string file, IDictionary<string, string?>? environment = null)
    {
        var fromFile = new ConfigurationBuilder();
        if (File.Exists(file))
        {
            try
            {
                fromFile.AddJsonFile(Path.GetFullPath(file), optional: true, reloadOnChange: false).Build();
            }
            catch (Exception e)
            {
                Log.Error("Failed to read deployment settings '{0}': {1}", file, e.InnerException?.Message ?? e.Message);
                fromFile = new ConfigurationBuilder();
            }
        }
        else
        {
            Log.Warning("Failed to read deployment settings '{0}': the file does not exist.", file);
        }

        if (environment is null) fromFile.AddEnvironmentVariables(ENV_PREFIX);
        else fromFile.AddInMemoryCollection(FromEnvironment(environment));
        return new DeploymentSettings(fromFile.Build(), file);
    }

    // The same mapping the environment provider applies: prefix dropped, "__" as the section separator.
    static IEnumerable<KeyValuePair<string, string?>> FromEnvironment(IDictionary<string, string?> environment) =>
        environment.Where(kv => kv.Key.StartsWith(ENV_PREFIX, StringComparison.OrdinalIgnoreCase))
            .Select(kv => new KeyValuePair<string, string?>(kv.Key[ENV_PREFIX.Length..].Replace("__", ":"), kv.Value));

    /// <summary>A value by its path ("Http:CipherKey"), or "" when absent.</summary>
    public string Text(string key) => m_config[key] ?? "";

    /// <summary>A list by its path ("Gateway:Dev"), in index order; empty when absent.</summary>
    public string[] List(string key) =>
        m_config.GetSection(key).GetChildren().Select(c => c.Value).OfType<string>().Where(v => v.Length > 0).ToArray();

    /// <summary>Gateway URLs of one list: "Dev", "Pub", "TouTiao", "Mid" or "Myket".</summary>
    public string[] Gateways(string list) => List("Gateway:" + list);

    /// <summary>The store page address (or link prefix) of a channel, or "" when the channel has none.</summary>
    public string StorePage(string channel) => Text("Store:" + channel);

    /// <summary>The request cipher's key text (32 characters).</summary>
    public string CipherKey => Text("Http:CipherKey");

    /// <summary>The request cipher's initial-vector text (16 characters).</summary>
    public string CipherIV => Text("Http:CipherIV");

    /// <summary>Whether plain "http://" may be used at all; only a development deployment says "true".</summary>
    public bool AllowPlainHttp => Text("Http:AllowPlainHttp") == "true";

    /// <summary>
    /// A PEM file of the only roots HTTPS certificates are checked against (the local development authority); empty uses
    /// the system's roots. A relative path is relative to the executable's folder.
    /// </summary>
    public string TrustedCaFile => Text("Http:TrustedCaFile");

    /// <summary>Seconds a download may receive nothing before it fails as a connection error; 20 unless set (0 turns it off).</summary>
    public int StallTimeoutSeconds => int.TryParse(Text("Http:StallTimeoutSeconds"), out var s) && s >= 0 ? s : 20;

    /// <summary>
    /// Test hook: the free space the app believes the data folder has, in bytes (low-disk tests); empty uses the file system.
    /// </summary>
    public long? FreeSpaceBytes => long.TryParse(Text("Test:FreeSpaceBytes"), out var b) ? b : null;

    public override string ToString() => $"DeploymentSettings({Source})";
}
