using System.Globalization;
using KilnEngine;

namespace Game.Plat;

/// <summary>Read-only device and version facts.</summary>
public static class DeviceInfo
{
    public static string GetDeviceUDID() => DeviceUtil.GetDeviceUDID();

    public static string GetDeviceIDFA() => DeviceUtil.GetDeviceIDFA();

    /// <summary>The app's version as the package declares it (the one the HTTP requests send).</summary>
    public static string GetAppVersion() => Application.Version;

    public static string GetResVersion() => GameDefine.VersionInfo.ResVer;

    /// <summary>The two-letter code of the region the OS culture names; "" when it names none (the C locale).</summary>
    public static string GetCountry()
    {
        var culture = CultureInfo.CurrentCulture;
        if (culture.Name.Length == 0 || culture.IsNeutralCulture) return "";
        try { return new RegionInfo(culture.Name).TwoLetterISORegionName; }
        catch (ArgumentException) { return ""; }
    }

    public static string GetAppBundleIdentifier() => Application.Identifier;
}
