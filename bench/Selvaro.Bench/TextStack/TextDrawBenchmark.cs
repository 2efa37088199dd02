using KilnEngine;
using KilnEngine.Desktop;
using KilnEngine.Text;
using KilnEngine.UI;
using Raylib_cs;
using Selvaro.Bench.Ui;
using Selvaro.Bench.Harness;
using RL = Raylib_cs.Raylib;

namespace Selvaro.Bench.TextStack;

/// <summary>
/// CPU time per frame for 500 labels of mixed text (Latin, Persian with digits, Chinese) whose text does not
/// change, so their shaping is cached: the UI layout pass, the draw list and the glyph atlas look-ups up to the
/// flushed batch, against raylib drawing the same glyph rectangles from the same atlas pages directly (the
/// limit). Sides alternate in rounds. Opens its own virtual display when there is none.
/// </summary>
public static class TextDrawBenchmark
{
    const int Labels = 500, Rounds = 15, Frames = 40, WarmUp = 60, Width = 1280, Height = 720;
    const double Goal = 1.5;

    public static void Run(BenchRecord record)
    {
        using var display = Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } ? null : VirtualDisplay.Start(Width, Height);
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.InitWindow(Width, Height, "text benchmark");
        if (!RL.IsWindowReady()) throw new InvalidOperationException("Failed to run benchmark 'text-draw': no window.");
        RL.SetTargetFPS(0);
        try
        {
            Engine.Reset();
            TextEngine.Current = ShapingTextEngine.TryCreate(out var error) ?? throw new InvalidOperationException($"Failed to run benchmark 'text-draw': {error}");
            Screen.Backend = new HeadlessScreen { Width = Width, Height = Height };
            var canvas = new Node("Canvas", typeof(RectTransform));
            canvas.AddComponent<Canvas>();
            for (int i = 0; i < Labels; i++)
            {
                var node = new Node("Label" + i, typeof(RectTransform));
                node.Transform.SetParent(canvas.Transform, false);
                var rt = node.RectTransform!;
                rt.AnchorMin = rt.AnchorMax = rt.Pivot = new KilnEngine.Vector2(0, 1);
                rt.AnchoredPosition = new KilnEngine.Vector2(i % 10 * 128, -(i / 10) * 14.4f);
                rt.SizeDelta = new KilnEngine.Vector2(128, 14);
                var text = node.AddComponent<KilnEngine.UI.Text>();
                text.Value = MixedStrings.At(i);
                text.FontSize = 11;
                text.Wrap = false;
                text.Color = KilnEngine.Color.white;
            }
            Engine.Loop.Step(1f / 60f);

            using var renderer = new UiRenderer(_ => default);
            var list = new UiDrawList();
            void Ours()
            {
                UiSystem.UpdateLayout();
                UiSystem.BuildDrawList(list);
                renderer.Draw(list, Height);
            }
            FrameTimer.MedianSeconds(Ours, WarmUp, 1); // fills the atlas
            var quads = new List<(Raylib_cs.Texture2D Page, Rectangle Src, Rectangle Dst)>();
            foreach (ref readonly var c in list.Commands)
                if (c.Kind == UiDrawKind.Glyph && renderer.PlaceGlyph(c, Height, out var page, out var src, out var dst) == GlyphPlacement.Drawn)
                    quads.Add((page, src, dst));
            void Raw()
            {
                foreach (var (page, src, dst) in quads) RL.DrawTexturePro(page, src, dst, System.Numerics.Vector2.Zero, 0, Raylib_cs.Color.White);
            }

            var sides = Interleaved.Run(Rounds, warmUp: 0, () => FrameTimer.MedianSeconds(Ours, 5, Frames), () => FrameTimer.MedianSeconds(Raw, 5, Frames));
            record.Note($"{Labels} labels of mixed text, {quads.Count} glyphs; each round is the median of {Frames} frames");
            record.Side("Kiln UI", "ms/frame", sides[0].Select(s => s * 1000));
            record.Side("raylib drawing the same glyphs", "ms/frame", sides[1].Select(s => s * 1000));
            record.Ratio("Kiln UI / raylib", "Kiln UI", "raylib drawing the same glyphs", ReferenceKind.Limit, Samples.Ratios(sides[0], sides[1]), Goal, atMost: true);
        }
        finally { RL.CloseWindow(); }
    }
}
