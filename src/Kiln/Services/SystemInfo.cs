using System.Security.Cryptography;
using System.Text;

namespace KilnEngine;

/// <summary>Facts about the machine: its stable identifier and memory. Tests may set either.</summary>
public static class SystemInfo
{
    // The machine id identifies the host across every app on it; only a keyed hash of it ever leaves this class.
    static readonly string[] MachineIdFiles = ["/etc/machine-id", "/var/lib/dbus/machine-id"];
    const string DEVICE_ID_FILE = "kiln-device-id";

    static string? s_deviceId;
    static int? s_memoryMb;

    /// <summary>
    /// 32 lower-case hex digits, the same on every run on this machine: a hash of the OS machine id, or, when the
    /// OS has none, a random id kept in the persistent data folder.
    /// </summary>
    public static string DeviceUniqueIdentifier
    {
        get => s_deviceId ??= ComputeDeviceId();
        set => s_deviceId = value;
    }

    /// <summary>Physical memory in megabytes (the limit of the process's container where there is one).</summary>
    public static int SystemMemorySize
    {
        get => s_memoryMb ??= (int)Math.Min(int.MaxValue, GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
        set => s_memoryMb = value;
    }

    /// <summary>Forgets values set by tests so the next read asks the machine again.</summary>
    public static void Reset()
    {
        s_deviceId = null;
        s_memoryMb = null;
    }

    static string ComputeDeviceId()
    {
        var machineId = MachineIdFiles.Select(ReadTrimmed).FirstOrDefault(id => id.Length > 0) ?? StoredRandomId();
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes("kiln-device-id:" + machineId));
        return Convert.ToHexStringLower(hash, 0, 16);
    }

    static string ReadTrimmed(string path)
    {
        try { return File.Exists(path) ? File.ReadAllText(path).Trim() : ""; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return ""; }
    }

    static string StoredRandomId()
    {
        var path = Path.Combine(Application.PersistentDataPath, DEVICE_ID_FILE);
        var stored = ReadTrimmed(path);
        if (stored.Length > 0) return stored;
        var id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        try
        {
            Directory.CreateDirectory(Application.PersistentDataPath);
            var temp = path + ".tmp";
            File.WriteAllText(temp, id);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Failed to store the device id '{0}': {1}", path, e.Message);
        }
        return id;
    }
}
