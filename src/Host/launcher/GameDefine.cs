using System.Text.RegularExpressions;
using Common.Utils;
using KilnEngine;

namespace Game;

/// <summary>
/// Build constants and the values derived from them: gateway lists (from the deployment settings), the content
/// server address learned at run time, the fixed paths of the update flow and the language table.
/// </summary>
public static partial class GameDefine
{
    /// <summary>Gateway list when the version data says debug.</summary>
    public static string[] arrDevCDN => DeploymentSettings.Current.Gateways("Dev");

    /// <summary>Gateway list of every channel without its own.</summary>
    public static string[] arrPubCDN => DeploymentSettings.Current.Gateways("Pub");

    /// <summary>Defined for the TouTiao distribution; no channel selects it.</summary>
    public static string[] arrTouTiaoCDN => DeploymentSettings.Current.Gateways("TouTiao");

    public static string[] arrMidCDN => DeploymentSettings.Current.Gateways("Mid");

    public static string[] arrMyketCDN => DeploymentSettings.Current.Gateways("Myket");

    /// <summary>The game server the scripts connect to ("GameServer:Host" and "GameServer:Port" of the deployment settings).</summary>
    public static string GAME_SERVER_HOST => DeploymentSettings.Current.Text("GameServer:Host");

    public static int GAME_SERVER_PORT => int.TryParse(DeploymentSettings.Current.Text("GameServer:Port"), out int port) ? port : 0;

    /// <summary>Base URL of the content server, set from the gateway's answer; empty until then.</summary>
    public static string ASSETS_CDN_URL = "";

    public const string ASSETS_BUNDLE_MANAGER_ROOT_NAME = "AssetBundles";
    public const string ASSET_CATALOG_INFO = "aa/catalog.json";
    public const string ASSET_CATALOG_HASH = "aa/catalog.hash";
    public const string ASSET_VERSION_INFO_LOCAL = "aa/version.txt";
    public const string ASSET_LUA_MAP_FILES_BUILD = "Assets/Configs/LuaMapFile.txt";

    /// <summary>The content system's download cache of catalogs, hashes and the server version file.</summary>
    public static string ASSET_CACHED_PATH => Application.PersistentDataPath + "/com.kiln.lodestow";

    /// <summary>Language code to language name; the order decides which row a device language matches first.</summary>
    public static readonly OrderedDictionary<string, string> LANGUAGE_AERA_FULL_NAME = new()
    {
        ["cn"] = "ChineseSimplified",
        ["tc"] = "ChineseTraditional",
        ["en"] = "English",
        ["jp"] = "Japanese",
        ["kr"] = "Korean",
        ["fr"] = "French",
        ["de"] = "German",
        ["ru"] = "Russian",
        ["sp"] = "Spanish",
        ["ro"] = "Romanian",
        ["tk"] = "Turkish",
        ["pi"] = "Philippines",
        ["pg"] = "Portuguese",
        ["in"] = "Indonesian",
        ["vn"] = "Vietnamese",
        ["il"] = "Italian",
        ["dt"] = "Dutch",
        ["ur"] = "Ukrainian",
        ["fa"] = "Iran",
    };

    /// <summary>The gateway list of this build: debug first, then the channel's own, else the public one.</summary>
    public static string[] CDN
    {
        get
        {
            if (VersionInfo.IsDebug) return arrDevCDN;
            if (IsMidVersion()) return arrMidCDN;
            if (IsMyketVersion()) return arrMyketCDN;
            return arrPubCDN;
        }
    }

    public static bool IsMidVersion() => VersionInfo.Channel == "middleeast";

    public static bool IsMyketVersion() => VersionInfo.Channel == "Myket";

    public static string SimpleLanguage
    {
        get
        {
            if (VersionInfo.Channel == "middleeast") return "fa";
            return DeviceLanguageRow()?.Key ?? "en";
        }
    }

    public static string FullLanguage
    {
        get
        {
            if (IsMidVersion() || IsMyketVersion()) return "Iran";
            return DeviceLanguageRow()?.Value ?? "English";
        }
    }

    /// <summary>The first row whose name contains the device language's English name (an empty name matches none).</summary>
    static KeyValuePair<string, string>? DeviceLanguageRow()
    {
        var language = Application.SystemLanguage;
        if (string.IsNullOrEmpty(language)) return null;
        foreach (var row in LANGUAGE_AERA_FULL_NAME)
            if (row.Value.Contains(language, StringComparison.Ordinal)) return row;
        return null;
    }

    /// <summary>
    /// The number a version text compares by: its runs of digits weighted 10000, 100, 1, 1, ... ("1.2.3" is 10203).
    /// <paramref name="onRun"/> hears each run as it is read. Null or digit-free text is 0.
    /// </summary>
    public static long GetVersionValue(string? version, Action<string>? onRun = null)
    {
        if (string.IsNullOrEmpty(version)) return 0;
        long value = 0;
        int index = 0;
        foreach (Match m in DigitRuns().Matches(version))
        {
            onRun?.Invoke(m.Value);
            long weight = index switch { 0 => 10000, 1 => 100, _ => 1 };
            if (long.TryParse(m.Value, out var n)) value += n * weight;
            index++;
        }
        return value;
    }

    [GeneratedRegex("[0-9]+")]
    private static partial Regex DigitRuns();
}
