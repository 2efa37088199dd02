using System.Diagnostics;
using KilnEngine.Text;
using KilnEngine.UI;
using Selvaro.Bench.Harness;
using HbBuffer = HarfBuzzSharp.Buffer;

namespace Selvaro.Bench.TextStack;

/// <summary>
/// First-time layout of 10,000 distinct short labels of mixed scripts (bidirectional levels, font fallback runs,
/// shaping, placement; no wrapping), against HarfBuzz shaping the same strings in a plain loop with the face of
/// each string's script (the limit). Every round takes strings neither side has seen; sides alternate.
/// </summary>
public static class TextShapingBenchmark
{
    const int Strings = 10_000, Rounds = 9;
    const double Goal = 1.3;

    public static void Run(BenchRecord record)
    {
        TextEngine.Current = ShapingTextEngine.TryCreate(out var error) ?? throw new InvalidOperationException($"Failed to run benchmark 'text-shaping': {error}");
        var font = FontLibrary.Default;
        var latin = Face("NotoSans-Regular.ttf", 0);
        var arabic = Face("NotoSansArabic-Regular.ttf", 0);
        var cjk = Face("NotoSansCJK-Regular.ttc", 2);
        using var buffer = new HbBuffer();
        int round = 0;

        string[] Batch() => Enumerable.Range(0, Strings).Select(i => MixedStrings.At(Strings * (round + 1) + i)).ToArray();

        double Ours()
        {
            var batch = Batch();
            var sw = Stopwatch.StartNew();
            foreach (var s in batch)
                TextLayout.Build(new TextSettings(s, font, 20, 0, 0, TextAnchor.UpperLeft, false, TextOverflow.Overflow, 1, TextDirection.FirstStrongOrLeftToRight));
            return sw.Elapsed.TotalSeconds;
        }

        double HarfBuzz()
        {
            var batch = Batch();
            round++;
            var sw = Stopwatch.StartNew();
            foreach (var s in batch)
            {
                buffer.ClearContents();
                buffer.AddUtf16(s);
                buffer.GuessSegmentProperties();
                (s[0] >= 0x0600 && s[0] <= 0x06FF ? arabic : s[0] >= 0x2E80 ? cjk : latin).Shape(buffer);
            }
            return sw.Elapsed.TotalSeconds;
        }

        // warm both paths on strings of their own until the JIT has settled (faces opened, hot code recompiled)
        round = Rounds + 10;
        for (int w = 0; w < 4; w++) { Ours(); HarfBuzz(); }
        round = 0;
        // each round's strings are new to both sides: ours runs first (it picks the batch), HarfBuzz then moves on
        var ours = new List<double>();
        var harfBuzz = new List<double>();
        for (int r = 0; r < Rounds; r++) { ours.Add(Ours()); harfBuzz.Add(HarfBuzz()); }
        record.Note($"{Strings} distinct mixed strings per round, new every round");
        record.Side("Kiln layout", "ms", ours.Select(s => s * 1000), "F1");
        record.Side("HarfBuzz plain loop", "ms", harfBuzz.Select(s => s * 1000), "F1");
        record.Ratio("Kiln layout / HarfBuzz", "Kiln layout", "HarfBuzz plain loop", ReferenceKind.Limit, Samples.Ratios(ours, harfBuzz), Goal, atMost: true);
    }

    static HarfBuzzSharp.Font Face(string file, int index)
    {
        var path = FontLibrary.FindFile(file) ?? throw new InvalidOperationException($"Failed to run benchmark 'text-shaping': no font '{file}'.");
        var font = new HarfBuzzSharp.Font(new HarfBuzzSharp.Face(HarfBuzzSharp.Blob.FromFile(path), index));
        font.SetScale(1000, 1000);
        return font;
    }
}
