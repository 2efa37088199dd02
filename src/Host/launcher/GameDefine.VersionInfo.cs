using Common.Utils;
using KilnEngine;

namespace Game;

public static partial class GameDefine
{
    /// <summary>
    /// The packaged version data ("aa/version.txt") and the server's version file, both table text, and every
    /// answer about versions, channel and gate settings. Missing data gives each property its default.
    /// </summary>
    public static class VersionInfo
    {
        /// <summary>Text of the packaged version data.</summary>
        public static string? SrcStr;

        /// <summary>Text of the server version data; set by the update flow once it has the server's file.</summary>
        public static string? TarStr;

        static HostLuaTable? m_Data;
        static bool m_bDataParsed;
        static HostLuaTable? m_ServerData;
        static bool m_bServerParsed;

        static HostLuaTable? Data
        {
            get
            {
                if (m_bDataParsed) return m_Data;
                var packaged = Path.Combine(Application.PackageAssetPath, ASSET_VERSION_INFO_LOCAL);
                var runtime = Path.Combine(ContentRuntimeFolder, "version.txt");
                if (File.Exists(packaged)) SrcStr = ReadText(packaged);
                else if (File.Exists(runtime)) SrcStr = ReadText(runtime);
                if (string.IsNullOrEmpty(SrcStr)) return null; // tried again on the next read
                m_Data = HostLuaTable.ParseFromStringEx(SrcStr);
                m_bDataParsed = true;
                if (m_Data is null) Log.Warning("Version data is malformed (no closing brace); its defaults apply.");
                return m_Data;
            }
        }

        static HostLuaTable? ServerData
        {
            get
            {
                if (m_bServerParsed) return m_ServerData;
                if (string.IsNullOrEmpty(TarStr)) return null;
                m_ServerData = HostLuaTable.ParseFromStringEx(TarStr);
                m_bServerParsed = true;
                if (m_ServerData is null) Log.Warning("Server version data is malformed (no closing brace); its defaults apply.");
                return m_ServerData;
            }
        }

        // The packaged content build lives in the package asset folder's "aa".
        static string ContentRuntimeFolder => Path.Combine(Application.PackageAssetPath, "aa");

        static string? ReadText(string path)
        {
            try { return File.ReadAllText(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("Read version file failed! path = {0} with err = {1}", path, e.Message);
                return null;
            }
        }

        /// <summary>Forgets both tables and texts so the next read starts over (start-up of a test or a restart).</summary>
        internal static void Reset()
        {
            SrcStr = TarStr = null;
            m_Data = m_ServerData = null;
            m_bDataParsed = m_bServerParsed = false;
        }

        static string? Packaged(string key) => Data?.GetField(key);
        static string? Server(string key) => ServerData?.GetField(key);

        public static string Channel => Packaged("channel") ?? "Default";
        public static string AppVer => Packaged("app_ver") ?? "1.1.9";
        public static string AppVerCode => Packaged("app_ver_code") ?? "1";
        public static string? LocVer => Packaged("min_ver");
        public static string ResVer => Server("res_ver") ?? Packaged("res_ver") ?? "1032";
        public static string? CurGateway => Packaged("gateway");
        public static string? Date => Server("date") ?? Packaged("date");
        public static bool EnableUpdate => Packaged("enable_update") == "true";
        public static string IOSAppID => Packaged("iOSAppID") ?? "";

        /// <summary>The packaged "gatelist": gate name to gate entry.</summary>
        public static HostLuaTable? Gatelist => Data?["gatelist"];

        /// <summary>The gate entry named by <see cref="CurGateway"/>, or null when either is missing.</summary>
        public static HostLuaTable? CurGateServer => CurGateway is { } gate ? Gatelist?[gate] : null;

        public static bool IsDebug => (CurGateServer?.GetField("isDebug") ?? "true") == "true";
        public static string Locale => CurGateServer?.GetField("locale") ?? "cn_dev";
        public static string Device => CurGateServer?.GetField("device") ?? "iphone";
        public static string Platform => CurGateServer?.GetField("platform") ?? "uqa";

        public static string NewVer => Server("app_ver") ?? "1.1.9";

        /// <summary>The lowest app version the server's content supports.</summary>
        public static string? SerVer => Server("min_ver");
        public static bool ClearCache => (Server("clear_cache") ?? "true") == "true";
        public static bool CustomDownloader => (Server("custom_downloader") ?? "true") == "true";
        public static bool EnableIOSCheck => Server("enable_ios_check") == "true";
    }
}
