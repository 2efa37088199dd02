using System.Security.Cryptography;
using System.Text;
using KilnEngine.Lodestow;

namespace Selvaro.ContentBuilder;

/// <summary>
/// Keeps the bytes of each group's bundle between builds of one running builder, so that a rebuild writes only the
/// groups whose files changed (the same inputs always give the same bytes, so a kept bundle is what a fresh write
/// would give).
/// </summary>
public sealed class BundleReuse
{
    readonly Dictionary<string, (byte[] Inputs, byte[] Bundle)> m_groups = new(StringComparer.Ordinal);

    /// <summary>The groups that the last build wrote afresh.</summary>
    public List<string> Rebuilt { get; } = [];

    public byte[] Write(string group, IReadOnlyList<KeyValuePair<string, byte[]>> entries)
    {
        var inputs = Fingerprint(entries);
        if (m_groups.TryGetValue(group, out var kept) && kept.Inputs.AsSpan().SequenceEqual(inputs)) return kept.Bundle;
        var bundle = BundleWriter.Write(entries);
        m_groups[group] = (inputs, bundle);
        Rebuilt.Add(group);
        return bundle;
    }

    static byte[] Fingerprint(IReadOnlyList<KeyValuePair<string, byte[]>> entries)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var (key, bytes) in entries)
        {
            sha.AppendData(Encoding.UTF8.GetBytes(key));
            sha.AppendData(BitConverter.GetBytes(bytes.Length));
            sha.AppendData(bytes);
        }
        return sha.GetHashAndReset();
    }
}
