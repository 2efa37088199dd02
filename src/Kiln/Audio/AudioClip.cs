using System.Buffers.Binary;
using System.Text;

namespace KilnEngine;

/// <summary>
/// A sound: its encoded file (WAV, OGG or MP3) and its length. Kiln reads the length from the file's headers
/// (MP3: from the bit rate); the desktop backend installs <see cref="LengthProbe"/> to decode the compressed kinds exactly.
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
        m_decoded = new DecodedHolder();
    }

    // a copy shares the bytes and the decoded sound; a constructor rather than a memberwise copy, since effects copy
    // their clip on every start
    AudioClip(AudioClip original)
    {
        Name = original.Name;
        Encoded = original.Encoded;
        FileType = original.FileType;
        Length = original.Length;
        Frequency = original.Frequency;
        Channels = original.Channels;
        m_decoded = original.m_decoded;
    }

    protected override KilnObject CloneAsset() => new AudioClip(this);

    public byte[] Encoded { get; }

    /// <summary>".wav", ".ogg" or ".mp3".</summary>
    public string FileType { get; }

    /// <summary>Seconds.</summary>
    public float Length { get; }

    public int Frequency { get; }

    public int Channels { get; }

    /// <summary>Owned by the audio backend (its decoded sound); shared by the clip and its copies, so a sound is decoded once.</summary>
    public object? BackendHandle
    {
        get => m_decoded.Handle;
        set => m_decoded.Handle = value;
    }

    // a copy (Instantiate) shares this holder with its original: the same bytes need one decoding, not one per copy
    sealed class DecodedHolder { public object? Handle; }

    readonly DecodedHolder m_decoded;

    /// <summary>Gives (length in seconds, frequency, channels) of an encoded clip, or null when it cannot be read.</summary>
    public static Func<byte[], string, (float Length, int Frequency, int Channels)?>? LengthProbe { get; set; }

    public static readonly string[] FileTypes = [".wav", ".ogg", ".mp3"];

    /// <summary>A clip from file bytes; a file that cannot be read gives a silent clip of length 0 (logged).</summary>
    public static AudioClip Load(string name, byte[] bytes, string fileType)
    {
        var info = fileType.ToLowerInvariant() switch
        {
            ".wav" => ReadWavHeader(bytes),
            ".ogg" => LengthProbe?.Invoke(bytes, fileType) ?? ReadOggVorbisLength(bytes),
            _ => LengthProbe?.Invoke(bytes, fileType) ?? EstimateMp3Length(bytes),
        };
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

    /// <summary>Length from an Ogg Vorbis stream: the last page's granule position over the identification header's rate.</summary>
    public static (float Length, int Frequency, int Channels)? ReadOggVorbisLength(byte[] b)
    {
        // first page: "OggS" header (27 bytes + segment table), then the identification packet "\x01vorbis"
        if (b.Length < 58 || Encoding.ASCII.GetString(b, 0, 4) != "OggS") return null;
        int id = 27 + b[26];
        if (id + 16 > b.Length || b[id] != 1 || Encoding.ASCII.GetString(b, id + 1, 6) != "vorbis") return null;
        int channels = b[id + 11];
        int rate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(id + 12));
        for (int pos = b.Length - 27; pos >= 0; pos--)
        {
            if (b[pos] != 'O' || b[pos + 1] != 'g' || b[pos + 2] != 'g' || b[pos + 3] != 'S') continue;
            long granule = BinaryPrimitives.ReadInt64LittleEndian(b.AsSpan(pos + 6));
            return rate > 0 && granule > 0 ? (granule / (float)rate, rate, channels) : null;
        }
        return null;
    }

    static readonly int[] s_mp3Kbps1 = [0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320];
    static readonly int[] s_mp3Kbps2 = [0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160];
    static readonly int[] s_mp3Rates = [44100, 48000, 32000];

    /// <summary>
    /// Length of an MPEG layer III file from its first frame's bit rate (exact for constant bit rate, an
    /// estimate otherwise); used when no decoder is installed.
    /// </summary>
    public static (float Length, int Frequency, int Channels)? EstimateMp3Length(byte[] b)
    {
        int pos = 0;
        if (b.Length > 10 && b[0] == 'I' && b[1] == 'D' && b[2] == '3')
            pos = 10 + ((b[6] & 0x7f) << 21 | (b[7] & 0x7f) << 14 | (b[8] & 0x7f) << 7 | (b[9] & 0x7f));
        for (; pos + 4 <= b.Length; pos++)
        {
            if (b[pos] != 0xFF || (b[pos + 1] & 0xE0) != 0xE0 || ((b[pos + 1] >> 1) & 3) != 1) continue; // sync, layer III
            int version = (b[pos + 1] >> 3) & 3; // 3: MPEG-1, 2: MPEG-2, 0: MPEG-2.5
            int bitrateIndex = b[pos + 2] >> 4, rateIndex = (b[pos + 2] >> 2) & 3;
            if (version == 1 || bitrateIndex is 0 or 15 || rateIndex == 3) continue;
            int kbps = (version == 3 ? s_mp3Kbps1 : s_mp3Kbps2)[bitrateIndex];
            int rate = s_mp3Rates[rateIndex] >> (version == 3 ? 0 : version == 2 ? 1 : 2);
            int channels = (b[pos + 3] >> 6) == 3 ? 1 : 2;
            return ((b.Length - pos) * 8f / (kbps * 1000f), rate, channels);
        }
        return null;
    }
}
