using System.Security.Cryptography;
using System.Text;

namespace KilnEngine.Lodestow;

/// <summary>
/// The catalog's authenticity seal. A signed catalog is its JSON object with a last member
/// <c>,"signature":"&lt;base64&gt;"}</c>; the signature is ECDSA P-256 over SHA-256 (IEEE P1363 form) of the
/// UTF-8 bytes before that member. Every copy of a catalog (packaged, downloaded, cached) carries it.
/// </summary>
public static class CatalogSignature
{
    const string Marker = ",\"signature\":\"";

    /// <summary>Appends the signature member to a compact JSON object.</summary>
    public static byte[] Sign(byte[] unsignedJsonObject, ECDsa key)
    {
        var text = Encoding.UTF8.GetString(unsignedJsonObject).TrimEnd();
        if (!text.EndsWith('}')) throw new ArgumentException("Failed to sign catalog: the text is not a JSON object.");
        var prefix = Encoding.UTF8.GetBytes(text[..^1]);
        var sig = key.SignData(prefix, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        return [.. prefix, .. Encoding.UTF8.GetBytes(Marker + Convert.ToBase64String(sig) + "\"}\n")];
    }

    /// <summary>The signed part of a catalog (everything before the signature member), or null when there is none.</summary>
    public static byte[]? SignedPart(ReadOnlySpan<byte> catalog) => Split(catalog, out var prefix, out _) ? prefix : null;

    /// <summary>True when <paramref name="catalog"/> carries a signature that verifies against <paramref name="publicKey"/>.</summary>
    public static bool Verify(ReadOnlySpan<byte> catalog, ECDsa publicKey, out string? error)
    {
        error = null;
        if (!Split(catalog, out var prefix, out var sig)) { error = "the catalog carries no signature"; return false; }
        if (!publicKey.VerifyData(prefix, sig, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation))
        {
            error = "the catalog's signature does not match the trusted key";
            return false;
        }
        return true;
    }

    /// <summary>A public key from its base64 SubjectPublicKeyInfo text.</summary>
    public static ECDsa ImportPublicKey(string base64)
    {
        var key = ECDsa.Create();
        key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(base64), out _);
        return key;
    }

    public static string ExportPublicKey(ECDsa key) => Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());

    static bool Split(ReadOnlySpan<byte> catalog, out byte[] prefix, out byte[] signature)
    {
        prefix = [];
        signature = [];
        var text = Encoding.UTF8.GetString(catalog).TrimEnd();
        int at = text.LastIndexOf(Marker, StringComparison.Ordinal);
        // The member must end the text: a cut tail whose closing quote is the marker's own is no signature.
        if (at < 0 || !text.EndsWith("\"}", StringComparison.Ordinal) || at + Marker.Length > text.Length - 2) return false;
        var b64 = text.Substring(at + Marker.Length, text.Length - 2 - at - Marker.Length);
        try { signature = Convert.FromBase64String(b64); }
        catch (FormatException) { return false; }
        prefix = Encoding.UTF8.GetBytes(text[..at]);
        return true;
    }
}
