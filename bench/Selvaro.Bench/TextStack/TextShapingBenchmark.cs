using System.Diagnostics;
using KilnEngine.Text;
using KilnEngine.UI;
using Selvaro.Bench.Harness;
using HbBuffer = HarfBuzzSharp.Buffer;

namespace Selvaro.Bench.TextStack;

/// <summary>
/// First-time layout of 10,000 distinct short labels of mixed scripts (bidirectional levels, font fallback runs,
/// shaping, placement; no wrapping), against HarfBuzz shaping the same strings in a plain loop with the face of
/// each string's script (the limit). Every round takes strings neither side has seen; sides alternate. What the
/// gap is made of is measured beside it: HarfBuzz shaping the very runs the layout shapes (each of one face and
/// one direction, as correct output needs; recorded in an untimed pass), and the bidirectional analysis alone.
/// </summary>
public static class TextShapingBenchmark
{
    const int Strings = 10_000, Rounds = 9;
    const double Goal = 1.3;

    public static void Run(BenchRecord record)
    {
        var engine = ShapingTextEngine.TryCreate(out var error) ?? throw new InvalidOperationException($"Failed to run benchmark 'text-shaping': {error}");
        TextEngine.Current = engine;
        // the runs are written down by a recorder of their own with a font of their own (a font reopens its faces
        // when the engine changes), so that the timed layout calls the engine directly
        var recorder = new RunRecorder(engine);
        var font = FontLibrary.Default;
        var recordedFont = new Font("recorded", font.Sources);
        var latin = Face("NotoSans-Regular.ttf", 0);
        var arabic = Face("NotoSansArabic-Regular.ttf", 0);
        var cjk = Face("NotoSansCJK-Regular.ttc", 2);
        using var buffer = new HbBuffer();
        int round = 0;

        string[] Batch() => Enumerable.Range(0, Strings).Select(i => MixedStrings.At(Strings * (round + 1) + i)).ToArray();

        void Layout(string[] batch, Font f)
        {
            foreach (var s in batch)
                TextLayout.Build(new TextSettings(s, f, 20, 0, 0, TextAnchor.UpperLeft, false, TextOverflow.Overflow, 1, TextDirection.FirstStrongOrLeftToRight));
        }

        double Ours()
        {
            var batch = Batch();
            var sw = Stopwatch.StartNew();
            Layout(batch, font);
            return sw.Elapsed.TotalSeconds;
        }

        // the runs the layout shapes for this round's strings, written down in an untimed pass, then shaped alone
        var faces = new Dictionary<FontFace, HarfBuzzSharp.Font>();
        double SameRuns()
        {
            var batch = Batch();
            recorder.Runs.Clear();
            TextEngine.Current = recorder;
            Layout(batch, recordedFont);
            TextEngine.Current = engine;
            var runs = recorder.Runs.Select(r => (Font: FontOf(r.Face!), r.Text, r.Start, r.Length, Direction: r.RightToLeft ? HarfBuzzSharp.Direction.RightToLeft : HarfBuzzSharp.Direction.LeftToRight)).ToArray();
            var sw = Stopwatch.StartNew();
            foreach (var r in runs)
            {
                buffer.ClearContents();
                buffer.AddUtf16(r.Text.AsSpan(), r.Start, r.Length);
                buffer.GuessSegmentProperties();
                buffer.Direction = r.Direction;
                r.Font.Shape(buffer);
            }
            return sw.Elapsed.TotalSeconds;
        }

        HarfBuzzSharp.Font FontOf(FontFace face)
        {
            if (!faces.TryGetValue(face, out var hb))
            {
                faces[face] = hb = Face(Path.GetFileName(face.Source.Path), face.Source.Index);
                hb.SetScale(face.UnitsPerEm, face.UnitsPerEm);
            }
            return hb;
        }

        // the layout's bidirectional step alone: levels of each string and the visual order of its one line
        var visual = new int[64];
        var levels = new byte[64];
        double Bidi()
        {
            var batch = Batch();
            var sw = Stopwatch.StartNew();
            foreach (var s in batch)
                engine.AnalyzeBidi(s, 0, s.Length, TextDirection.FirstStrongOrLeftToRight).ReorderLine(0, s.Length, visual, levels);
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
        for (int w = 0; w < 4; w++) { Ours(); SameRuns(); Bidi(); HarfBuzz(); }
        round = 0;
        // each round's strings are new to every side: ours runs first (it picks the batch), HarfBuzz then moves on
        var ours = new List<double>();
        var harfBuzz = new List<double>();
        var sameRuns = new List<double>();
        var bidi = new List<double>();
        for (int r = 0; r < Rounds; r++) { ours.Add(Ours()); sameRuns.Add(SameRuns()); bidi.Add(Bidi()); harfBuzz.Add(HarfBuzz()); }
        record.Note($"{Strings} distinct mixed strings per round, new every round; the layout shapes {recorder.Runs.Count} runs of one face and one direction where the plain loop shapes {Strings} strings whole");
        record.Side("Kiln layout", "ms", ours.Select(s => s * 1000), "F1");
        record.Side("HarfBuzz plain loop", "ms", harfBuzz.Select(s => s * 1000), "F1");
        record.Side("HarfBuzz on the layout's runs", "ms", sameRuns.Select(s => s * 1000), "F1");
        record.Side("of Kiln layout: bidirectional levels and order", "ms", bidi.Select(s => s * 1000), "F1");
        record.Ratio("Kiln layout / HarfBuzz", "Kiln layout", "HarfBuzz plain loop", ReferenceKind.Limit, Samples.Ratios(ours, harfBuzz), Goal, atMost: true);
        record.Ratio("Kiln layout / HarfBuzz on the same runs", "Kiln layout", "HarfBuzz on the layout's runs", ReferenceKind.Limit, Samples.Ratios(ours, sameRuns), double.NaN, atMost: true);
        record.Ratio("HarfBuzz on the layout's runs / plain loop", "HarfBuzz on the layout's runs", "HarfBuzz plain loop", ReferenceKind.Baseline, Samples.Ratios(sameRuns, harfBuzz), double.NaN, atMost: true);
    }

    static HarfBuzzSharp.Font Face(string file, int index)
    {
        var path = FontLibrary.FindFile(file) ?? throw new InvalidOperationException($"Failed to run benchmark 'text-shaping': no font '{file}'.");
        var font = new HarfBuzzSharp.Font(new HarfBuzzSharp.Face(HarfBuzzSharp.Blob.FromFile(path), index));
        font.SetScale(1000, 1000);
        return font;
    }
}
