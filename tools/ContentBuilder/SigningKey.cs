using System.Security.Cryptography;

namespace Selvaro.ContentBuilder;

/// <summary>
/// The catalog signing key (ECDSA P-256, PKCS#8 PEM). A missing development key is created on first use, readable
/// by its owner only; its folder is kept out of version control. The private key is never printed.
/// </summary>
public static class SigningKey
{
    public const string DefaultFileName = "catalog-signing.pem";

    public static ECDsa LoadOrCreate(string path, Action<string>? note = null)
    {
        var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        if (File.Exists(path))
        {
            try { key.ImportFromPem(File.ReadAllText(path)); }
            catch (Exception e) when (e is ArgumentException or CryptographicException)
            {
                throw new BuildException($"Failed to read signing key '{path}': {e.Message}");
            }
            return key;
        }
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var temp = path + ".tmp";
        File.WriteAllText(temp, key.ExportPkcs8PrivateKeyPem());
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(temp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        File.Move(temp, path);
        note?.Invoke($"Created a development signing key at '{path}'.");
        return key;
    }
}
