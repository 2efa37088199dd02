/*
 * Measures the engine's own cost of drawing by timing the same grid of coloured cubes in two ways
 * within one window. Run first builds the shared positions and colours, then a node, material and
 * renderer per cube, then two local functions: Ours steps the engine loop and draws through
 * WorldPass, Raw calls raylib directly. Both get an untimed warm-up before alternating timed
 * rounds, and their times and ratio go into the record. The window must exist before anything
 * draws and is closed in the finally block, ahead of the virtual display's disposal.
 */
using KilnEngine;
using KilnEngine.Desktop;
using Raylib_cs;
using Selvaro.Bench.Ui;
using Selvaro.Bench.Harness;
using RL = Raylib_cs.Raylib;
using SN = System.Numerics;

namespace Selvaro.Bench.World;

/// <summary>
/// CPU time per frame for a world of 1,000 mesh renderers (cubes): the frame loop's update, culling and
/// sorting of the draw list, and draw submission up to the flushed batch, against raylib drawing the same
/// 1,000 cubes directly in 3-D mode in the same window (the limit), rounds alternating. Opens its own virtual display when there is none.
/// </summary>
public static class WorldDrawBenchmark
{
    const int Count = 1000, Columns = 40, Rounds = 15, Frames = 40, WarmUp = 60, Width = 1280, Height = 720;
    /// <summary>
    /// Upper bound for the engine's time divided by raylib's: 3 ms against 2 ms gives 1.5, right at
    /// the limit.
    /// </summary>
    const double Goal = 1.5;

    public static void Run(BenchRecord record)
    {
        // Must come before InitWindow, which needs a display to open on. An unset or empty DISPLAY
        // starts a virtual one; otherwise this stays null and nothing is disposed.
        using var display = Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } ? null : VirtualDisplay.Start(Width, Height);
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.InitWindow(Width, Height, "world benchmark");
        if (!RL.IsWindowReady()) throw new InvalidOperationException("Failed to run benchmark 'world': no window.");
        // Zero removes raylib's frame cap, so no waiting is mixed into the timings.
        RL.SetTargetFPS(0);
        try
        {
            // Lays the cubes out in rows of 40 on the ground, 1.5 apart. Index 41 is column 1, row
            // 1: x = (1 - 20) * 1.5 = -28.5 and z = 1.5. The whole grid spans x -30 to 28.5 and z
            // 0 to 36, which the camera has to cover.
            var positions = Enumerable.Range(0, Count)
                .Select(i => new SN.Vector3((i % Columns - Columns / 2) * 1.5f, 0.5f, (i / Columns) * 1.5f)).ToArray();
            var colors = Enumerable.Range(0, Count).Select(i => KilnEngine.Color.HSVToRGB(i / (float)Count, 0.7f, 0.9f)).ToArray();

            Engine.Reset();
            Screen.Backend = new HeadlessScreen { Width = Width, Height = Height };
            var eye = new SN.Vector3(0, 25, -20);
            var target = new SN.Vector3(0, 0, 18);
            var camNode = new Node("cam");
            camNode.Transform.Position = eye;
            camNode.Transform.LookAt(target);
            var cam = camNode.AddComponent<KilnEngine.Camera>();
            cam.FarClip = 200;
            var materials = colors.Select(c => new KilnEngine.Material { Color = c }).ToArray();
            for (int i = 0; i < Count; i++)
            {
                var node = new Node("cube" + i);
                node.Transform.Position = positions[i];
                var r = node.AddComponent<MeshRenderer>();
                r.SharedMaterial = materials[i];
            }
            var pass = new WorldPass();
            Engine.Loop.Step(1f / 60f);

            void Ours()
            {
                Engine.Loop.Step(1f / 60f);
                pass.Draw();
            }
            FrameTimer.MedianSeconds(Ours, WarmUp, 1);
            // Culled cubes would make the engine's side cheaper than raylib's, so a shortfall is
            // noted in the record; the run still continues.
            if (pass.DrawnLastFrame != Count) record.Note($"only {pass.DrawnLastFrame} of {Count} renderers were in view");

            var raylibCamera = new Camera3D(eye, target, SN.Vector3.UnitY, 60f, CameraProjection.Perspective);
            // Converted ahead of timing so that Raw pays only for drawing. The casts truncate: 0.9
            // * 255 = 229.5 becomes 229.
            var raw = colors.Select(c => new Raylib_cs.Color((byte)(c.r * 255), (byte)(c.g * 255), (byte)(c.b * 255), (byte)255)).ToArray();
            void Raw()
            {
                RL.BeginMode3D(raylibCamera);
                for (int i = 0; i < Count; i++) RL.DrawCube(positions[i], 1, 1, 1, raw[i]);
                // Ending 3-D mode flushes raylib's batch, so submission counts in this side's time
                // too.
                RL.EndMode3D();
            }
            FrameTimer.MedianSeconds(Raw, WarmUp, 1);
            // The order of the two lambdas fixes the indexes below: sides[0] is the engine,
            // sides[1] is raylib.
            var sides = Interleaved.Run(Rounds, warmUp: 1, () => FrameTimer.MedianSeconds(Ours, 5, Frames), () => FrameTimer.MedianSeconds(Raw, 5, Frames));
            record.Note($"{Count} cube mesh renderers; each round is the median of {Frames} frames");
            record.Side("Kiln world frame", "ms/frame", sides[0].Select(s => s * 1000));
            record.Side("raylib DrawCube", "ms/frame", sides[1].Select(s => s * 1000));
            record.Ratio("Kiln / raylib", "Kiln world frame", "raylib DrawCube", ReferenceKind.Limit, Samples.Ratios(sides[0], sides[1]), Goal, atMost: true);
        }
        finally { RL.CloseWindow(); }
    }
}
