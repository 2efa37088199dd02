/*
 * Times two ways of drawing the same 500 cells, each a tinted image with a short string, in one
 * raylib window. Run first makes the rectangles and words, then builds a canvas from those arrays,
 * so both sides draw from one source. Its local functions Ours (layout, draw list, renderer) and
 * Raw (direct raylib calls) are warmed up and then timed in rounds, and the times and their ratios
 * go to the record. The texture and the font need the open window, so they are loaded inside the
 * try whose finally closes it.
 */
using KilnEngine;
using KilnEngine.Desktop;
using KilnEngine.Text;
using KilnEngine.UI;
using Raylib_cs;
using Selvaro.Bench.Harness;
using RL = Raylib_cs.Raylib;

namespace Selvaro.Bench.Ui;

/// <summary>
/// CPU time per frame for a UI of 500 images and 500 labels (layout pass, draw list, glyph lookup, draw
/// submission up to the flushed batch) against raylib drawing the same rectangles and strings directly in
/// the same window, rounds alternating. raylib's text drawing does more per glyph than the UI's cached layout
/// (it measures and looks up each glyph every frame), so it is a baseline, not a limit. Opens its own virtual
/// display when there is none.
/// </summary>
public static class UiDrawBenchmark
{
    const int Cells = 500, Rounds = 15, Frames = 40, WarmUp = 60, Width = 1280, Height = 720;
    const double Goal = 1.5;

    public static void Run(BenchRecord record)
    {
        // Declared outside the try, so a display started here is disposed only after the finally
        // has closed the window on it. With DISPLAY already set this is null, which using accepts.
        using var display = Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } ? null : VirtualDisplay.Start(Width, Height);
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.InitWindow(Width, Height, "ui benchmark");
        if (!RL.IsWindowReady()) throw new InvalidOperationException("Failed to run benchmark 'ui': no window.");
        RL.SetTargetFPS(0);
        try
        {
            var (texture, engineTexture) = MakeTexture();
            var words = Enumerable.Range(0, Cells).Select(i => $"Unit {i:000} ready").ToArray();
            // 25 columns 51 px apart and 20 rows 36 px apart fill the window: cell 26 lies at (51,
            // 36), and the last, 499, at (1224, 684) ends at (1272, 716).
            var cells = Enumerable.Range(0, Cells).Select(i => new Rectangle(i % 25 * 51, i / 25 * 36, 48, 32)).ToArray();

            Engine.Reset();
            TextEngine.Current = ShapingTextEngine.TryCreate(out var error) ?? throw new InvalidOperationException($"Failed to run benchmark 'ui': {error}");
            Screen.Backend = new HeadlessScreen { Width = Width, Height = Height };
            var canvas = new Node("Canvas", typeof(RectTransform));
            canvas.AddComponent<Canvas>();
            var sprite = Sprite.Whole(engineTexture);
            for (int i = 0; i < Cells; i++)
            {
                var cell = new Node("Cell" + i, typeof(RectTransform));
                cell.Transform.SetParent(canvas.Transform, false);
                var rt = cell.RectTransform!;
                rt.AnchorMin = rt.AnchorMax = rt.Pivot = new KilnEngine.Vector2(0, 1);
                // The anchor is the canvas's top left corner and UI y grows upwards, so y is
                // negated: cell 26 goes to (51, -36).
                rt.AnchoredPosition = new KilnEngine.Vector2(cells[i].X, -cells[i].Y);
                rt.SizeDelta = new KilnEngine.Vector2(cells[i].Width, cells[i].Height);
                var image = cell.AddComponent<KilnEngine.UI.Image>();
                image.Sprite = sprite;
                image.Color = new KilnEngine.Color(0.3f, 0.5f, 0.9f);
                var label = new Node("Label", typeof(RectTransform));
                label.Transform.SetParent(cell.Transform, false);
                var lrt = label.RectTransform!;
                lrt.AnchorMin = KilnEngine.Vector2.zero; lrt.AnchorMax = KilnEngine.Vector2.one; lrt.SizeDelta = KilnEngine.Vector2.zero;
                var text = label.AddComponent<Text>();
                text.Value = words[i];
                text.FontSize = 10;
                text.Wrap = false;
                text.Color = KilnEngine.Color.white;
            }
            Engine.Loop.Step(1f / 60f);

            // The one raylib texture answers for whatever texture the draw list names; the
            // engine's own texture carries only a size and no pixels.
            using var renderer = new UiRenderer(t => texture);
            var list = new UiDrawList();
            int rasterSize = GlyphAtlas.SizeFor(10);
            // The codes 32 to 126, printable ASCII, which covers the words above.
            var codepoints = Enumerable.Range(32, 95).ToArray();
            var path = FontLibrary.FindFile("NotoSans-Regular.ttf")!;
            var rawFont = RL.LoadFontEx(path, rasterSize, codepoints, codepoints.Length);

            void Ours()
            {
                UiSystem.UpdateLayout();
                UiSystem.BuildDrawList(list);
                renderer.Draw(list, Height);
            }
            void Raw()
            {
                // The image colour (0.3, 0.5, 0.9) times 255, rounded up from 76.5, 127.5 and
                // 229.5.
                var tint = new Raylib_cs.Color(77, 128, 230, 255);
                var src = new Rectangle(0, 0, texture.Width, texture.Height);
                for (int i = 0; i < Cells; i++)
                {
                    RL.DrawTexturePro(texture, src, cells[i], System.Numerics.Vector2.Zero, 0, tint);
                    RL.DrawTextEx(rawFont, words[i], new System.Numerics.Vector2(cells[i].X, cells[i].Y + 8), rasterSize, 0, Raylib_cs.Color.White);
                }
            }
            // The results are dropped: these calls only bring both sides' code and caches up to
            // speed before the rounds.
            FrameTimer.MedianSeconds(Ours, WarmUp, 1);
            FrameTimer.MedianSeconds(Raw, WarmUp, 1);
            // The order of the two functions sets the order of the results: sides[0] is Ours and
            // sides[1] is Raw, as the records below expect.
            var sides = Interleaved.Run(Rounds, warmUp: 1, () => FrameTimer.MedianSeconds(Ours, 5, Frames), () => FrameTimer.MedianSeconds(Raw, 5, Frames));
            RL.UnloadFont(rawFont);
            record.Note($"{Cells} images + {Cells} labels; each round is the median of {Frames} frames");
            record.Side("Kiln UI", "ms/frame", sides[0].Select(s => s * 1000));
            record.Side("raylib DrawTexturePro + DrawTextEx", "ms/frame", sides[1].Select(s => s * 1000));
            record.Ratio("Kiln UI / raylib", "Kiln UI", "raylib DrawTexturePro + DrawTextEx", ReferenceKind.Baseline, Samples.Ratios(sides[0], sides[1]), Goal, atMost: true);
        }
        finally { RL.CloseWindow(); }
    }

    static (Raylib_cs.Texture2D, KilnEngine.Texture2D) MakeTexture()
    {
        // The upload copies the pixels to the graphics card, so the image can be released at once.
        // The engine texture repeats the size of 32 x 32 so that a whole sprite covers the whole
        // picture.
        var image = RL.GenImageGradientLinear(32, 32, 0, Raylib_cs.Color.White, Raylib_cs.Color.Gray);
        var texture = RL.LoadTextureFromImage(image);
        RL.UnloadImage(image);
        return (texture, new KilnEngine.Texture2D("cell", 32, 32, []));
    }
}
