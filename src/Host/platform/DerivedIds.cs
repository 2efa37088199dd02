using System.Security.Cryptography;
using System.Text;
using KilnEngine;

namespace Game.Plat;

/// <summary>Stable per-machine ids for the simulated platform sides and SDKs, each derived from the device id so none reveals it.</summary>
internal static class DerivedIds
{
    public static string Derive(string purpose) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(purpose + ":" + SystemInfo.DeviceUniqueIdentifier)), 0, 16);
}
