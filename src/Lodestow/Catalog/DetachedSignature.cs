using System.Security.Cryptography;
using System.Text;

namespace KilnEngine.Lodestow;

/// <summary>
/// A signature kept in a file of its own beside the signed file ("version.txt" and "version.txt.sig"): base64 text
/// of an ECDSA P-256 signature over SHA-256 (IEEE P1363 form) of the signed file's exact bytes. Used where the
/// signed file is read before the catalog and cannot carry a signature member itself.
/// </summary>
public static class DetachedSignature
{
    public const string Suffix = ".sig";

    /// <summary>Signatures longer than this are not signatures (a P-256 one is 88 characters of base64).</summary>
    public const int MaxLength = 512;

    public static byte[] Sign(ReadOnlySpan<byte> data, ECDsa key) =>
        Encoding.ASCII.GetBytes(Convert.ToBase64String(key.SignData(data, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation)) + "\n");

    /// <summary>True when <paramref name="signature"/> (the signature file's bytes) verifies <paramref name="data"/> against <paramref name="publicKey"/>.</summary>
    public static bool Verify(ReadOnlySpan<byte> data, ReadOnlySpan<byte> signature, ECDsa publicKey, out string? error)
    {
        error = null;
        if (signature.Length == 0 || signature.Length > MaxLength) { error = "it carries no signature"; return false; }
        byte[] sig;
        try { sig = Convert.FromBase64String(Encoding.ASCII.GetString(signature).Trim()); }
        catch (FormatException) { error = "its signature is not base64"; return false; }
        if (!publicKey.VerifyData(data, sig, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation))
        {
            error = "its signature does not match the trusted key";
            return false;
        }
        return true;
    }
}
