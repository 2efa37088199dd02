using KilnEngine;
using KilnEngine.Desktop;
using Raylib_cs;
using Selvaro.Bench.Ui;
using RL = Raylib_cs.Raylib;
using SN = System.Numerics;

namespace Selvaro.Bench.World;

/// <summary>
/// CPU time per frame for a world of 1,000 mesh renderers (cubes): the frame loop's update, culling and
/// sorting of the draw list, and draw submission up to the flushed batch, against raylib drawing the same
/// 1,000 cubes directly in 3-D mode in the same window (the limit). Opens its own virtual display when there is none.
/// </summary>
public static class WorldDrawBenchmark
{
    const int Count = 1000, Columns = 40, Frames = 400, WarmUp = 60, Width = 1280, Height = 720;
    const double Goal = 1.5;

    public static bool Run()
    {
        using var display = Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } ? null : VirtualDisplay.Start(Width, Height);
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.InitWindow(Width, Height, "world benchmark");
        if (!RL.IsWindowReady()) { Console.Error.WriteLine("Failed to run benchmark 'world': no window."); return false; }
        RL.SetTargetFPS(0);
        try
        {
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

            double ours = Measure(() =>
            {
                Engine.Loop.Step(1f / 60f);
                pass.Draw();
            });
            if (pass.DrawnLastFrame != Count) Console.Error.WriteLine($"world: only {pass.DrawnLastFrame} of {Count} renderers were in view");

            var raylibCamera = new Camera3D(eye, target, SN.Vector3.UnitY, 60f, CameraProjection.Perspective);
            var raw = colors.Select(c => new Raylib_cs.Color((byte)(c.r * 255), (byte)(c.g * 255), (byte)(c.b * 255), (byte)255)).ToArray();
            double limit = Measure(() =>
            {
                RL.BeginMode3D(raylibCamera);
                for (int i = 0; i < Count; i++) RL.DrawCube(positions[i], 1, 1, 1, raw[i]);
                RL.EndMode3D();
            });
            double ratio = ours / limit;
            bool met = ratio <= Goal;
            Console.WriteLine($"world: {Count} mesh renderers: Kiln {ours * 1000:F3} ms/frame, raw raylib {limit * 1000:F3} ms/frame (limit)");
            Console.WriteLine($"world: Kiln / raw raylib = {ratio:F2}x (goal: at most {Goal:F1}x) {(met ? "met" : "MISSED")}");
            return met;
        }
        finally { RL.CloseWindow(); }
    }

    static double Measure(Action frame) => FrameTimer.MedianSeconds(frame, WarmUp, Frames);
}
