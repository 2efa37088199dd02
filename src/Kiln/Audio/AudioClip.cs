using System.Buffers.Binary;
using System.Text;

namespace KilnEngine;

/// <summary>
/// A sound: its encoded file (WAV, OGG or MP3) and its length. Kiln reads the length of WAV files itself;
/// for the compressed kinds the desktop backend installs <see cref="LengthProbe"/>.
/// </summary>
public sealed class AudioClip : KilnObject
{
    public AudioClip(string name, byte[] encoded, string fileType, float length, int frequency = 44100, int channels = 2)
    {
        Name = name;
        Encoded = encoded;
        FileType = fileType.StartsWith('.') ? fileType.ToLowerInvariant() : "." + fileType.ToLowerInvariant();
        Length = Math.Max(0f, length);
        Frequency = frequency;
        Channels = channels;
    }

    public byte[] Encoded { get; }

    /// <summary>".wav", ".ogg" or ".mp3".</summary>
    public string FileType { get; }

    /// <summary>Seconds.</summary>
    public float Length { get; }

    public int Frequency { get; }

    public int Channels { get; }

    /// <summary>Owned by the audio backend (its decoded sound).</summary>
    public object? BackendHandle { get; set; }

    /// <summary>Gives (length in seconds, frequency, channels) of an encoded clip, or null when it cannot be read.</summary>
    public static Func<byte[], string, (float Length, int Frequency, int Channels)?>? LengthProbe { get; set; }

    public static readonly string[] FileTypes = [".wav", ".ogg", ".mp3"];

    /// <summary>A clip from file bytes; a file that cannot be read gives a silent clip of length 0 (logged).</summary>
    public static AudioClip Load(string name, byte[] bytes, string fileType)
    {
        var info = fileType.Equals(".wav", StringComparison.OrdinalIgnoreCase) ? ReadWavHeader(bytes) : null;
        info ??= LengthProbe?.Invoke(bytes, fileType);
        if (info is null)
        {
            Log.Warning("Failed to read audio clip '{0}': not a readable {1} file; it will be silent.", name, fileType);
            return new AudioClip(name, bytes, fileType, 0f);
        }
        return new AudioClip(name, bytes, fileType, info.Value.Length, info.Value.Frequency, info.Value.Channels);
    }

    /// <summary>Length, frequency and channels from a RIFF/WAVE header, or null.</summary>
    public static (float Length, int Frequency, int Channels)? ReadWavHeader(byte[] b)
    {
        if (b.Length < 12 || Encoding.ASCII.GetString(b, 0, 4) != "RIFF" || Encoding.ASCII.GetString(b, 8, 4) != "WAVE") return null;
        int channels = 0, rate = 0, bits = 0;
        for (int pos = 12; pos + 8 <= b.Length;)
        {
            string id = Encoding.ASCII.GetString(b, pos, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(pos + 4));
            if (size < 0) return null;
            if (id == "fmt " && pos + 24 <= b.Length)
            {
                channels = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(pos + 10));
                rate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(pos + 12));
                bits = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(pos + 22));
            }
            else if (id == "data")
            {
                if (channels <= 0 || rate <= 0 || bits <= 0) return null;
                long available = Math.Min((long)size, b.Length - pos - 8);
                return (available / (float)(channels * (bits / 8)) / rate, rate, channels);
            }
            pos += 8 + size + (size & 1);
        }
        return null;
    }

    /// <summary>Registers ".wav", ".ogg" and ".mp3" with <see cref="AssetImporters"/>.</summary>
    public static void RegisterImporters()
    {
        foreach (var ext in FileTypes) AssetImporters.Register(ext, (name, bytes) => Load(name, bytes, ext));
    }
}
