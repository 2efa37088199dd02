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
        // Folder and file are private from their first moment: no window in which another user could read the key.
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
        else if (!Directory.Exists(folder)) Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var temp = path + ".tmp";
        File.Delete(temp); // a leftover of a build that was killed halfway
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var writer = new StreamWriter(temp, System.Text.Encoding.ASCII, options)) writer.Write(key.ExportPkcs8PrivateKeyPem());
        File.Move(temp, path);
        note?.Invoke($"Created a development signing key at '{path}'.");
        return key;
    }
}
