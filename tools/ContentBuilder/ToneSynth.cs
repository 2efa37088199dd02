/*
 * Turns a JSON list of notes into sound bytes. Build parses the source and checks its limits, Wav
 * mixes the notes into one buffer and wraps it in a WAV header, and Encode runs an external
 * encoder on that WAV when the target is Ogg or MP3. No state is kept between calls; a parse
 * error, a value out of range or an encoder failure ends in a BuildException that names the
 * source.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Selvaro.ContentBuilder;

/// <summary>
/// Sample sounds made at build time, so the repository holds no recorded audio: a source "X.wav.tone" (JSON: a
/// sample rate, a length in seconds and notes) becomes the 16-bit mono WAV "X.wav". "X.ogg.tone" and "X.mp3.tone"
/// pass that WAV through Debian's oggenc and lame with fixed settings, so the same tone gives the same bytes.
/// </summary>
public static class ToneSynth
{
    public const string Extension = ".tone";

    /// <summary>
    /// At, Length and Fade are in seconds. Members the JSON omits take the defaults given here, or
    /// 0 where there is none, so a note without a length is silent.
    /// </summary>
    sealed record Note(double At, double Length, double Hz, double Volume = 0.3, string Wave = "sine", double Fade = 0.01);

    sealed record Tone(int Rate, double Seconds, List<Note> Notes);

    static readonly JsonSerializerOptions s_json = new() { PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>The content key a tone source builds ("a.wav.tone" gives "a.wav").</summary>
    public static string TargetKey(string sourceKey) => sourceKey[..^Extension.Length];

    /// <summary>The encoded sound of a tone source; throws <see cref="BuildException"/> naming the source and the fault.</summary>
    public static byte[] Build(string sourceKey, byte[] source)
    {
        // TargetKey cuts the suffix by length without comparing it, so the key must already end in
        // the extension; SourceTree.Read tests that, ignoring case.
        var target = TargetKey(sourceKey);
        Tone tone;
        // A source holding just the JSON literal null deserializes to null; throwing JsonException
        // here sends it to the same handler as a syntax error.
        try { tone = JsonSerializer.Deserialize<Tone>(source, s_json) ?? throw new JsonException("the file is empty"); }
        catch (JsonException e) { throw new BuildException($"Failed to build '{sourceKey}': invalid tone ({e.Message})."); }
        // These limits also bound the buffer: 60 s at 48000 Hz is 2,880,000 samples, or 5,760,000
        // data bytes, well within an int.
        if (tone.Rate is < 8000 or > 48000 || tone.Seconds is <= 0 or > 60 || tone.Notes is null)
            throw new BuildException($"Failed to build '{sourceKey}': a tone needs a rate of 8000..48000, 0..60 seconds and a list of notes.");
        var wav = Wav(tone);
        // oggenc would otherwise pick a random stream serial, so --serial 1 is needed for
        // repeatable bytes.
        return Path.GetExtension(target).ToLowerInvariant() switch
        {
            ".wav" => wav,
            ".ogg" => Encode(sourceKey, wav, "oggenc", "-Q --serial 1 -q 2 -o {out} {in}", ".ogg"),
            ".mp3" => Encode(sourceKey, wav, "lame", "--quiet --noreplaygain -m m -b 64 {in} {out}", ".mp3"),
            var ext => throw new BuildException($"Failed to build '{sourceKey}': a tone makes .wav, .ogg or .mp3, not '{ext}'."),
        };
    }

    static byte[] Wav(Tone tone)
    {
        int count = (int)(tone.Seconds * tone.Rate);
        var mix = new double[count];
        foreach (var n in tone.Notes)
        {
            int start = (int)(n.At * tone.Rate), length = (int)(n.Length * tone.Rate);
            // At least one sample, so a fade of 0 cannot divide by zero below; 0.01 s at 44100 Hz
            // gives 441 samples.
            double fade = Math.Max(1, n.Fade * tone.Rate);
            for (int i = 0; i < length && start + i < count; i++)
            {
                // A note with a negative start loses its opening samples but keeps its phase and
                // envelope.
                if (start + i < 0) continue;
                // Position within the cycle, from 0 up to 1. With 441 Hz at 44100 Hz, sample 25
                // has phase 0.25: sine 1, square 1, triangle 0. An unknown wave name plays as a
                // sine.
                double phase = n.Hz * i / tone.Rate % 1.0;
                double wave = n.Wave switch
                {
                    "square" => phase < 0.5 ? 1 : -1,
                    "triangle" => 4 * Math.Abs(phase - 0.5) - 1,
                    _ => Math.Sin(2 * Math.PI * phase),
                };
                // A note shorter than two fades never reaches full volume: 100 samples with a fade
                // of 441 peak at 50 / 441, about 0.11.
                double envelope = Math.Min(1, Math.Min(i / fade, (length - i) / fade)); // no clicks at the edges
                mix[start + i] += wave * n.Volume * envelope;
            }
        }
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // The u8 literals go out as raw bytes, whereas a string would get a length prefix. The
        // RIFF size leaves out its own first 8 bytes: 8000 samples give 16000 data bytes, a size
        // of 36016 and a file of 16044.
        w.Write("RIFF"u8); w.Write(36 + count * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(tone.Rate); w.Write(tone.Rate * 2);
        w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(count * 2);
        // Overlapping notes add up and may pass 1; clamping makes them clip instead of overflowing
        // the short.
        foreach (var v in mix) w.Write((short)Math.Round(Math.Clamp(v, -1, 1) * short.MaxValue));
        w.Flush();
        return ms.ToArray();
    }

    static byte[] Encode(string sourceKey, byte[] wav, string tool, string arguments, string extension)
    {
        var dir = Directory.CreateTempSubdirectory("tone-");
        try
        {
            string input = Path.Combine(dir.FullName, "in.wav"), output = Path.Combine(dir.FullName, "out" + extension);
            File.WriteAllBytes(input, wav);
            var start = new ProcessStartInfo(tool) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            // Splitting before the paths are filled in keeps a temp path with spaces as one
            // argument.
            foreach (var a in arguments.Split(' ')) start.ArgumentList.Add(a == "{in}" ? input : a == "{out}" ? output : a);
            Process process;
            try { process = Process.Start(start) ?? throw new InvalidOperationException("it did not start"); }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
            {
                throw new BuildException($"Failed to build '{sourceKey}': {tool} is not available ({e.Message}); install it (tools/scripts/native-packages.txt).");
            }
            using (process)
            {
                // Both pipes are drained at once; if one were left unread, a tool that filled it
                // would block and never exit.
                var errors = process.StandardError.ReadToEndAsync();
                process.StandardOutput.ReadToEnd();
                process.WaitForExit();
                if (process.ExitCode != 0 || !File.Exists(output))
                    throw new BuildException($"Failed to build '{sourceKey}': {tool} exited with {process.ExitCode.ToString(CultureInfo.InvariantCulture)} ({errors.Result.Trim()}).");
            }
            return File.ReadAllBytes(output);
        }
        finally { dir.Delete(true); }
    }
}
