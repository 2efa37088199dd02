/*
 * Draws 2,000 labels over a panning world in two ways and compares the time per frame. BuildWorld
 * sets up the camera, the cities and the canvas for the engine's side; Ours steps that world and
 * draws its UI, while Plain projects the same positions itself and calls raylib. Alternate runs
 * the two in turn and times each with its batch flush. Both read the shared frame counter, which
 * moves on only after the pair has drawn, so each pair shows the same camera position.
 */
using System.Diagnostics;
using Game.Camera;
using KilnEngine;
using KilnEngine.Desktop;
using KilnEngine.Text;
using KilnEngine.UI;
using Raylib_cs;
using Selvaro.Bench.Ui;
using RL = Raylib_cs.Raylib;
using SN = System.Numerics;

namespace Selvaro.Bench.World;

/// <summary>
/// CPU time per frame of a world view with 2,000 labels following 2,000 entities while the camera pans every
/// frame: the frame loop with the camera's follow, the labels' sorting and placing pass (<see cref="Canvas3D"/>,
/// <see cref="UIFollow"/>), the UI draw list and its submission, against raylib drawing the same 2,000 labels
/// (a box and a name each) at positions and scales computed in a plain loop. The two sides alternate frame by
/// frame in one window. A baseline, not a limit: the plain loop does not sort by depth.
/// </summary>
public static class LabelFollowBenchmark
{
    const int Count = 2000, Columns = 50, Frames = 300, WarmUp = 60, Width = 1280, Height = 720;
    const float Spacing = 2.4f, FontSize = 12f, LabelWidth = 90f, LabelHeight = 22f, CanvasScale = 0.05f;
    const double Goal = 1.5;

    public static void Run(Harness.BenchRecord record)
    {
        using var display = Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } ? null : VirtualDisplay.Start(Width, Height);
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.InitWindow(Width, Height, "labels benchmark");
        if (!RL.IsWindowReady()) throw new InvalidOperationException("Failed to run benchmark 'labels': no window.");
        RL.SetTargetFPS(0);
        try
        {
            var names = Enumerable.Range(0, Count).Select(i => $"City {i:0000}").ToArray();
            // A grid of 50 columns and 40 rows around the origin: item 0 lies at x = -25 * 2.4 =
            // -60 and z = -20 * 2.4 = -48, item 1999 at x = 57.6 and z = 45.6. The row, i /
            // Columns, relies on integer division.
            var positions = Enumerable.Range(0, Count)
                .Select(i => new SN.Vector3((i % Columns - Columns / 2f) * Spacing, 0.5f, (i / Columns - Count / Columns / 2f) * Spacing)).ToArray();
            var (texture, engineTexture) = MakeTexture();

            Engine.Reset();
            // Logging is a global switch, so the finally turns it on again even when the run
            // fails.
            Log.Enabled = false;
            // the app's text engine: the basic one draws no glyph pictures, only boxes, which the plain loop does not draw
            TextEngine.Current = ShapingTextEngine.TryCreate(out var error) ?? throw new InvalidOperationException($"Failed to run benchmark 'labels': {error}");
            Screen.Backend = new HeadlessScreen { Width = Width, Height = Height };
            var world = BuildWorld(positions, names, Sprite.Whole(engineTexture), out var entity, out var camera);
            Engine.Loop.Step(1f / 60f);
            Engine.Loop.Step(1f / 60f);

            using var renderer = new UiRenderer(_ => texture);
            var list = new UiDrawList();
            int rasterSize = GlyphAtlas.SizeFor(FontSize);
            var codepoints = Enumerable.Range(32, 95).ToArray();
            // Loaded once at the raster size for 12 px text; Plain then scales these glyphs to
            // each label's size.
            var rawFont = RL.LoadFontEx(FontLibrary.FindFile("NotoSans-Regular.ttf")!, rasterSize, codepoints, codepoints.Length);

            // Counts pairs, not single draws, and so equals f / 2 in Alternate; both therefore
            // leave out the same warm-up frames.
            int frame = 0;
            var passes = new List<double>();
            var lists = new List<double>();
            void Ours()
            {
                long t0 = Stopwatch.GetTimestamp();
                // The canvas is a child of this entity and moves with it, while the cities stay
                // where they are, so every label has to be placed anew each frame.
                entity.Position = new KilnEngine.Vector3(Pan(frame), 0, 0);
                Engine.Loop.Step(1f / 60f); // the camera follows, the canvas sorts and places its labels
                long t1 = Stopwatch.GetTimestamp();
                UiSystem.BuildDrawList(list);
                long t2 = Stopwatch.GetTimestamp();
                renderer.Draw(list, Height);
                // The two inner spans are kept only for timed frames. The renderer's share has no
                // span of its own; it is part of the total that Alternate measures.
                if (frame < WarmUp) return;
                passes.Add(Stopwatch.GetElapsedTime(t0, t1).TotalSeconds);
                lists.Add(Stopwatch.GetElapsedTime(t1, t2).TotalSeconds);
            }
            void Plain()
            {
                // the same camera placement, projection and label scale, worked out directly
                var eye = new SN.Vector3(Pan(frame), 0, 0) - (SN.Vector3)world.Offset;
                // The eye is the entity's position minus the offset, so the offset points from the
                // camera to the entity it looks at.
                var view = SN.Matrix4x4.CreateLookAtLeftHanded(eye, new SN.Vector3(Pan(frame), 0, 0), SN.Vector3.UnitY);
                // The 60 degrees here and the 30 in the label scale below belong together, as the
                // scale uses the tangent of half the vertical angle. Change both or neither.
                var proj = SN.Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(60f * MathF.PI / 180f, Width / (float)Height, camera.NearClip, camera.FarClip);
                var viewProj = view * proj;
                // Its length is the distance to the canvas. At a length of 57, for example, unit
                // is 0.05 * 720 / (2 * 57 * 0.577), about 0.55 px per canvas unit.
                var offset = (SN.Vector3)world.Offset;
                var forward = SN.Vector3.Normalize(offset);
                // label pixels per canvas unit where the canvas stands, at the entity
                float unit = CanvasScale * Height / (2f * offset.Length() * MathF.Tan(30f * MathF.PI / 180f));
                // The UI labels' image colour (0.08, 0.1, 0.16, 0.82) in bytes, to within one
                // step.
                var background = new Raylib_cs.Color(20, 26, 40, 210);
                for (int i = 0; i < Count; i++)
                {
                    var clip = SN.Vector4.Transform(new SN.Vector4(positions[i], 1), viewProj);
                    // Points level with or behind the eye have no valid projection; dividing by a
                    // negative W would mirror them into the view.
                    if (clip.W <= 0) continue;
                    // Maps -1..1 to pixels. Screen y grows downwards, so the top, 1, becomes 0 and
                    // the bottom, -1, becomes 720.
                    float x = (clip.X / clip.W * 0.5f + 0.5f) * Width, y = (0.5f - clip.Y / clip.W * 0.5f) * Height;
                    // Depth is measured along the viewing direction, not as the straight distance
                    // to the eye, and is held within the clip range before it is scaled.
                    float depth = Math.Clamp(SN.Vector3.Dot(forward, positions[i] - eye), camera.NearClip, camera.FarClip);
                    // Calls the same scale function that UIFollow offers, capped at 1.5. With a
                    // unit of 0.55 a label is thus at most about 74 px wide.
                    float s = MathF.Min(UIFollow.DepthScale(depth, camera.NearClip, camera.FarClip, 90f), 1.5f) * unit;
                    RL.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height),
                        new Rectangle(x - LabelWidth * s / 2, y - LabelHeight * s / 2, LabelWidth * s, LabelHeight * s), SN.Vector2.Zero, 0, background);
                    // Fixed shifts of 30 and 8 canvas units roughly centre the name, so the loop
                    // needs no text measuring.
                    RL.DrawTextEx(rawFont, names[i], new SN.Vector2(x - 30 * s, y - 8 * s), FontSize * s, 0, Raylib_cs.Color.White);
                }
            }

            var (ours, plain, ratios) = Alternate(Ours, Plain, () => frame++);
            RL.UnloadFont(rawFont);
            // The ratios come back sorted, so with 300 of them the entries 75 and 225 bound the
            // middle half.
            record.Note($"{Count} labels following {Count} entities, panning; {Frames} alternating frames each; the spread printed is of single frames (lowest..highest), the middle half is {ratios[ratios.Length / 4]:F2}x..{ratios[ratios.Length * 3 / 4]:F2}x");
            record.Side("Kiln", "ms/frame", [ours * 1000]);
            record.Side("plain raylib loop", "ms/frame", [plain * 1000]);
            record.Side("of Kiln's frame: the loop with the follow and the label pass", "ms/frame", passes.Select(p => p * 1000));
            record.Side("of Kiln's frame: the UI draw list (the rest is the UI draw submission)", "ms/frame", lists.Select(l => l * 1000));
            record.Ratio("Kiln / plain raylib loop", "Kiln", "plain raylib loop", Harness.ReferenceKind.Baseline, new Harness.Samples(ratios), Goal, atMost: true);
        }
        finally
        {
            RL.CloseWindow();
            Log.Enabled = true;
        }
    }

    /// <summary>Sideways and back over 8 seconds, so every frame moves the view.</summary>
    static float Pan(int frame) => 10f * MathF.Sin(frame * 2f * MathF.PI / 480f);

    /// <summary>
    /// Builds the scene and hands back what the frames need: the entity to move, the camera for its
    /// clip planes and the follow component for its offset. Each city gets a node in the world and
    /// a label under the canvas, linked by the label's UIFollow.
    /// </summary>
    static CameraFollow BuildWorld(SN.Vector3[] positions, string[] names, Sprite sprite, out KilnEngine.Transform entity, out KilnEngine.Camera camera)
    {
        var target = new Node("CameraEntity");
        entity = target.Transform;
        var cameraNode = new Node("Main Camera") { Tag = KilnEngine.Camera.MainCameraTag };
        // Starts about 57 units from the origin, where the entity stands.
        cameraNode.Transform.Position = new KilnEngine.Vector3(0, 45, -35);
        cameraNode.Transform.LookAt(KilnEngine.Vector3.zero);
        camera = cameraNode.AddComponent<KilnEngine.Camera>();
        var follow = cameraNode.AddComponent<CameraFollow>();
        follow.scaleMaxLimit = 100f;
        follow.Entity = entity;

        var canvasNode = new Node("Labels", typeof(RectTransform));
        canvasNode.Transform.SetParent(entity, false);
        canvasNode.RectTransform!.SizeDelta = new KilnEngine.Vector2(Width, Height);
        // At 0.05 the canvas of 1280 x 720 units measures 64 x 36 in the world.
        canvasNode.Transform.LocalScale = KilnEngine.Vector3.one * CanvasScale;
        var canvas = canvasNode.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.WorldCamera = camera;
        canvasNode.AddComponent<Canvas3D>();
        for (int i = 0; i < positions.Length; i++)
        {
            var city = new Node(names[i]);
            city.Transform.Position = positions[i];
            var label = new Node(names[i] + " label", typeof(RectTransform));
            label.Transform.SetParent(canvasNode.Transform, false);
            label.RectTransform!.SizeDelta = new KilnEngine.Vector2(LabelWidth, LabelHeight);
            var image = label.AddComponent<KilnEngine.UI.Image>();
            image.Sprite = sprite;
            image.Color = new KilnEngine.Color(0.08f, 0.1f, 0.16f, 0.82f);
            var textNode = new Node("Text", typeof(RectTransform));
            textNode.Transform.SetParent(label.Transform, false);
            var rt = textNode.RectTransform!;
            rt.AnchorMin = KilnEngine.Vector2.zero; rt.AnchorMax = KilnEngine.Vector2.one; rt.SizeDelta = KilnEngine.Vector2.zero;
            var text = textNode.AddComponent<Text>();
            text.Value = names[i];
            text.FontSize = FontSize;
            text.Wrap = false;
            text.Alignment = TextAnchor.MiddleCenter;
            text.Color = KilnEngine.Color.white; // as the plain loop draws it
            text.RaycastTarget = false;
            label.AddComponent<UIFollow>().Entity = city.Transform;
        }
        return follow;
    }

    /// <summary>Medians of each side and the sorted per-pair ratios, the sides alternating frame by frame.</summary>
    static (double Ours, double Plain, double[] Ratios) Alternate(Action ours, Action plain, Action next)
    {
        var a = new List<double>();
        var b = new List<double>();
        var sw = new Stopwatch();
        // 720 turns: even ones run ours, odd ones plain. The first 120 are warm-up, which leaves
        // 300 times for each side.
        for (int f = 0; f < 2 * (WarmUp + Frames); f++)
        {
            RL.BeginDrawing();
            RL.ClearBackground(Raylib_cs.Color.Black);
            sw.Restart();
            if (f % 2 == 0) ours(); else plain();
            // raylib queues draw calls, so the batch is flushed while the watch runs; otherwise
            // the submission would fall into EndDrawing, outside the measured time.
            Rlgl.DrawRenderBatchActive();
            sw.Stop();
            RL.EndDrawing();
            if (f / 2 >= WarmUp) (f % 2 == 0 ? a : b).Add(sw.Elapsed.TotalSeconds);
            if (f % 2 == 1) next();
        }
        // Must come before the medians: Median sorts its list in place, after which a and b would
        // no longer pair up frame by frame.
        var ratios = a.Zip(b, (x, y) => x / y).Order().ToArray();
        return (Median(a), Median(b), ratios);
    }

    static double Median(List<double> values)
    {
        // Reorders the caller's list. The list must not be empty, and for an even count the upper
        // of the two middle values is taken: entry 150 of 300.
        values.Sort();
        return values[values.Count / 2];
    }

    static (Raylib_cs.Texture2D, KilnEngine.Texture2D) MakeTexture()
    {
        // Plain white, so that a tint drawn over it shows as its own colour.
        var image = RL.GenImageColor(8, 8, Raylib_cs.Color.White);
        var texture = RL.LoadTextureFromImage(image);
        RL.UnloadImage(image);
        return (texture, new KilnEngine.Texture2D("label", 8, 8, []));
    }
}
