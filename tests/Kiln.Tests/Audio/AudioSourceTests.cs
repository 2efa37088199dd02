/*
 * Checks how audio clips read their length from encoded bytes and how sources keep time, loop,
 * pause and place sound, with no sound device. Helpers build tiny WAV, Ogg and MP3 byte arrays in
 * memory, and a recording backend notes what the engine asks for. Tests drive the global frame
 * loop in steps of 0.1 s and then compare the source's state with the recorded calls. The
 * constructor must reset the engine before a test makes nodes, since the loop and the audio
 * backend are static.
 */
using KilnEngine;

namespace Kiln.Tests.Audio;

public class AudioSourceTests
{
    /// <summary>
    /// Only Start, SetPaused and Stop go into Calls. Update just overwrites Last, so the exact call
    /// lists in the tests don't depend on how often a playing voice is updated.
    /// </summary>
    sealed class RecordingAudio : IAudioBackend
    {
        public readonly List<string> Calls = new();
        public (float Volume, float Pan) Last;
        /// <summary>
        /// Incremented before it is returned, so the first voice is 1 and 0 is never handed out.
        /// </summary>
        int m_next;
        public bool HasDevice => true;
        public int Start(AudioClip clip, float volume, float pan, float pitch) { Calls.Add("start " + clip.Name); Last = (volume, pan); return ++m_next; }
        public void Update(int voice, float volume, float pan, float pitch) => Last = (volume, pan);
        public void SetPaused(int voice, bool paused) => Calls.Add(paused ? "pause" : "resume");
        public void Stop(int voice) => Calls.Add("stop");
    }

    readonly RecordingAudio m_audio = new();

    public AudioSourceTests()
    {
        Engine.Reset();
        // The full name is needed: inside this namespace, plain Audio would mean the namespace
        // Kiln.Tests.Audio. xUnit builds a new instance for each test, so the recorder starts
        // empty.
        KilnEngine.Audio.Backend = m_audio;
    }

    /// <summary>
    /// Writes a 44-byte PCM header followed by silence. With the defaults, 0.5 s is 4,000 samples
    /// of 2 bytes, so 8,000 data bytes and a RIFF size of 8,036.
    /// </summary>
    static byte[] Wav(float seconds, int rate = 8000, short channels = 1, short bits = 16)
    {
        int bytes = (int)(seconds * rate) * channels * bits / 8;
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + bytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write(channels); w.Write(rate); w.Write(rate * channels * bits / 8);
        // The cast matters: the product is an int, and BinaryWriter would write four bytes into a
        // two-byte field, shifting everything after it.
        w.Write((short)(channels * bits / 8)); w.Write(bits);
        w.Write("data"u8); w.Write(bytes); w.Write(new byte[bytes]);
        return ms.ToArray();
    }

    static void Frames(int n) { for (int i = 0; i < n; i++) Engine.Loop.Step(0.1f); }

    [Theory]
    [InlineData(0.5f, 8000, 1, 16)]
    [InlineData(1.25f, 44100, 2, 16)]
    [InlineData(2f, 22050, 1, 8)]
    public void Wav_headers_give_the_length(float seconds, int rate, short channels, short bits)
    {
        var info = AudioClip.ReadWavHeader(Wav(seconds, rate, channels, bits));
        Assert.NotNull(info);
        Assert.Equal(seconds, info.Value.Length, 3);
        Assert.Equal(rate, info.Value.Frequency);
        Assert.Null(AudioClip.ReadWavHeader([1, 2, 3]));
    }

    /// <summary>Two Ogg pages: the Vorbis identification header, then a last page whose granule position is the sample count.</summary>
    static byte[] Ogg(int rate, long samples, byte channels = 2)
    {
        // A page is a 27-byte header, a table with one segment length, then the packet, which
        // therefore starts at byte 28. Channels sit at byte 11 of the packet and the rate at byte
        // 12.
        var page1 = new byte[27 + 1 + 30];
        "OggS"u8.CopyTo(page1); page1[26] = 1; page1[27] = 30;
        page1[28] = 1; "vorbis"u8.CopyTo(page1.AsSpan(29)); page1[28 + 11] = channels;
        BitConverter.GetBytes(rate).CopyTo(page1, 28 + 12);
        // The granule position is at byte 6 of the page header. 96,000 samples at 48,000 Hz give 2
        // s; the 100 filler bytes between the pages must be passed over to find it.
        var page2 = new byte[27 + 1 + 10];
        "OggS"u8.CopyTo(page2); BitConverter.GetBytes(samples).CopyTo(page2, 6); page2[26] = 1; page2[27] = 10;
        return [.. page1, .. new byte[100], .. page2];
    }

    /// <summary>An MPEG-1 layer III stream at 128 kbit/s, 44.1 kHz, behind an ID3 tag.</summary>
    static byte[] Mp3(int audioBytes)
    {
        // The tag's size field says 20, so the audio starts at byte 30. Counting the tag as sound
        // would give 48,030 / 16,000 = 3.002 s and fail the three-decimal check.
        byte[] id3 = [(byte)'I', (byte)'D', (byte)'3', 3, 0, 0, 0, 0, 0, 20, .. new byte[20]];
        var audio = new byte[audioBytes];
        audio[0] = 0xFF; audio[1] = 0xFB; audio[2] = 0x90; audio[3] = 0x44;
        return [.. id3, .. audio];
    }

    [Fact]
    public void Compressed_clips_get_their_length_from_their_headers_without_a_decoder()
    {
        AudioClip.LengthProbe = null;
        var ogg = AudioClip.Load("o", Ogg(48000, 96000), ".ogg");
        Assert.Equal((2f, 48000, 2), (ogg.Length, ogg.Frequency, ogg.Channels));
        var mp3 = AudioClip.Load("m", Mp3(48000), ".mp3");
        Assert.Equal(3f, mp3.Length, 3); // 48,000 bytes at 16,000 bytes a second
        Assert.Equal(44100, mp3.Frequency);
        // Unreadable data still loads as a clip, with length 0, instead of throwing.
        Assert.Equal(0f, AudioClip.Load("x", [1, 2, 3, 4], ".ogg").Length);
    }

    [Fact]
    public void A_source_keeps_time_itself_and_stops_at_the_end_unless_looping()
    {
        var source = new Node("s").AddComponent<AudioSource>();
        source.Clip = AudioClip.Load("half", Wav(0.5f), ".wav");
        source.Play();
        Assert.True(source.IsPlaying);
        // Four steps reach 0.4 s of a 0.5 s clip; the fifth reaches the end, where the source
        // stops its voice by itself.
        Frames(4);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.4f, source.Time, 3);
        Frames(1);
        Assert.False(source.IsPlaying);
        Assert.Equal(new[] { "start half", "stop" }, m_audio.Calls);

        m_audio.Calls.Clear();
        source.Loop = true;
        source.Play();
        // Seven steps make 0.7 s, which wraps once at 0.5 s and leaves 0.2 s.
        Frames(7);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.2f, source.Time, 3);
        Assert.Equal(new[] { "start half", "stop", "start half" }, m_audio.Calls); // restarted at the wrap
    }

    [Fact]
    public void Without_a_device_or_a_clip_the_model_still_behaves()
    {
        KilnEngine.Audio.Backend = new NullAudio();
        var source = new Node("s").AddComponent<AudioSource>();
        source.Play(); // no clip: logged, silent
        Assert.False(source.IsPlaying);
        source.Clip = AudioClip.Load("c", Wav(0.3f), ".wav");
        source.Play();
        Frames(2);
        Assert.True(source.IsPlaying);
        source.Pause();
        // A paused source reports that it isn't playing. With 0.2 s played before the pause, the
        // two steps after UnPause go past the 0.3 s end.
        Frames(5);
        Assert.False(source.IsPlaying);
        source.UnPause();
        Frames(2);
        Assert.False(source.IsPlaying);
        var broken = AudioClip.Load("broken", [9, 9, 9], ".wav");
        Assert.Equal(0f, broken.Length);
    }

    [Fact]
    public void Copies_of_a_clip_share_its_decoded_sound()
    {
        var clip = AudioClip.Load("c", Wav(0.1f), ".wav");
        var copy = KilnObject.Instantiate(clip);
        Assert.Equal((clip.Name, clip.Length, clip.FileType, clip.Frequency, clip.Channels), (copy.Name, copy.Length, copy.FileType, copy.Frequency, copy.Channels));
        Assert.Same(clip.Encoded, copy.Encoded);
        Assert.NotEqual(clip.InstanceId, copy.InstanceId); // an object of its own, also for maps keyed by id
        var decoded = new object();
        // The handle is set through the copy and read through the original and a later copy, so
        // the three must share one store rather than each hold a field copied at instantiation.
        copy.BackendHandle = decoded; // decoded on the copy's first play, before the original ever played
        Assert.Same(decoded, clip.BackendHandle);
        Assert.Same(decoded, KilnObject.Instantiate(clip).BackendHandle);
    }

    [Fact]
    public void Positional_sound_fades_with_distance_and_pans_to_its_side_and_point_sounds_clean_up()
    {
        var listener = new Node("ears").AddComponent<AudioListener>();
        var clip = AudioClip.Load("c", Wav(0.35f), ".wav");
        var near = AudioSource.PlayClipAtPoint(clip, new Vector3(0.5f, 0, 0))!;
        // Half a unit away is inside the minimum distance of 1, so the volume stays full. Last
        // must be read before the next sound starts, because that overwrites it.
        Assert.Equal(1f, m_audio.Last.Volume, 3);
        Assert.Equal(1f, m_audio.Last.Pan, 3); // straight to the right
        var far = AudioSource.PlayClipAtPoint(clip, new Vector3(-10, 0, 0))!;
        Assert.Equal(0.1f, m_audio.Last.Volume, 3); // min distance 1 over distance 10
        Assert.Equal(-1f, m_audio.Last.Pan, 3);
        FrameClock.TimeScale = 0f; // a paused game: sound still runs on real time, and so does the clean-up
        // Five steps are 0.5 s of real time, longer than the 0.35 s clip, so both sounds have
        // ended and their nodes are gone.
        Frames(5);
        Assert.True(near.Node == null && far.Node == null);
        Assert.True(listener != null);
    }
}
