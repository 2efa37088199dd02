using System.Security.Cryptography;
using System.Text;
using Game;

namespace Common.Utils;

/// <summary>
/// The request cipher shared with the game's gateway: AES-256-CBC with PKCS#7 padding, Base64 for texts.
/// The key and IV texts come from the deployment settings ("Http": "CipherKey", "CipherIV"); the salt is kept for the callers' signature only.
/// </summary>
public static class AES
{
    static readonly Lazy<(byte[] Key, byte[] IV, byte[] Salt)> s_default = new(LoadDefault);

    public static string Encrypt(string plainText, string? password, string? salt, string? initialVector) =>
        Convert.ToBase64String(EncryptToBytes(plainText, password, salt, initialVector));

    public static byte[] EncryptToBytes(string plainText, string? password, string? salt, string? initialVector) =>
        EncryptToBytes(Encoding.UTF8.GetBytes(plainText), password, salt, initialVector);

    public static byte[] EncryptToBytes(byte[] plainTextBytes, string? password, string? salt, string? initialVector)
    {
        using var aes = Create(password, initialVector, out var iv);
        return aes.EncryptCbc(plainTextBytes, iv, PaddingMode.PKCS7);
    }

    /// <summary>Reads Base64 cipher text; spaces count as "+" because form decoders turn "+" into a space.</summary>
    public static string Decrypt(string cipherText, string? password, string? salt, string? initialVector)
    {
        var bytes = Convert.FromBase64String(cipherText.Replace(' ', '+'));
        return Decrypt(bytes, password, salt, initialVector).TrimEnd('\0');
    }

    public static string Decrypt(byte[] cipherTextBytes, string? password, string? salt, string? initialVector)
    {
        using var aes = Create(password, initialVector, out var iv);
        return Encoding.UTF8.GetString(aes.DecryptCbc(cipherTextBytes, iv, PaddingMode.PKCS7));
    }

    static Aes Create(string? password, string? initialVector, out byte[] iv)
    {
        var aes = Aes.Create();
        aes.Key = string.IsNullOrEmpty(password) ? s_default.Value.Key : Encoding.UTF8.GetBytes(password);
        iv = string.IsNullOrEmpty(initialVector) ? s_default.Value.IV : Encoding.UTF8.GetBytes(initialVector);
        return aes;
    }

    static (byte[], byte[], byte[]) LoadDefault()
    {
        var settings = DeploymentSettings.Current;
        return (Required("Http:CipherKey", settings.CipherKey, 32), Required("Http:CipherIV", settings.CipherIV, 16), []);
    }

    // The values themselves never appear in the message.
    static byte[] Required(string name, string text, int length) => text.Length == length
        ? Encoding.UTF8.GetBytes(text)
        : throw new InvalidOperationException(
            $"Failed to load the request cipher '{name}': the deployment settings must give {length} characters, found {text.Length}.");
}
