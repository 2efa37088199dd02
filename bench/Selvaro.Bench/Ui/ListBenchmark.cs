using System.Diagnostics;
using System.Runtime;
using Common.Utils;
using KilnEngine;
using KilnEngine.Scripting;
using KilnEngine.Text;
using KilnEngine.UI;

namespace Selvaro.Bench.Ui;

/// <summary>
/// The virtualised list, headless, over 100,000 rows of two templates and varying heights:
/// (a) a fling through all the rows: CPU time per frame (loop step and draw list) against a static panel of the same
///     rows (the limit; rounds interleaved; before each block the panel takes copies of the rows the list shows then),
///     and the live item objects at every frame against the rows that overlap the viewport plus the four edge
///     neighbours;
/// (b) <c>ScrollTo(99999)</c> at once on a fresh list against laying out 100,000 rectangles in a plain loop that
///     calls the same size function (the limit; rounds interleaved);
/// (c) managed bytes allocated per frame by the list's own scrolling once warm, with C# callbacks (goal 0) and with
///     the same callbacks in Lua (reported, no goal).
/// </summary>
public static class ListBenchmark
{
    const int Rows = 100_000;
    const float ViewWidth = 300, ViewHeight = 542;
    const double FlingGoal = 1.3, JumpGoal = 2.0;
    const int FlingRounds = 6, FramesPerRound = 1500;
    // the whole timed fling takes well under a second, so a warm-up counted in frames ended before tiered compilation
    // had recompiled the frame's code: blocks then compared code of different tiers (static frames ran 28 us while
    // flinging and 12 us in the pass after it); both sides now run until the JIT has settled
    const double WarmUpSeconds = 2, SettledSeconds = 0.5, WarmUpLimitSeconds = 20;

    static readonly string[] s_titles = Enumerable.Range(0, Rows).Select(i => $"Troop {i + 1}").ToArray();

    static float Height(int i) => i % 5 == 4 ? 92 : 44 + i * 7 % 3 * 10;

    static readonly Func<int, Vector2> s_size = i => new Vector2(ViewWidth, Height(i));

    static ShapingTextEngine? s_text;

    public static void Run(Harness.BenchRecord record)
    {
        Log.Enabled = false;
        try
        {
            // its parts print their own figures and spreads; the record keeps which of them met their goals
            var parts = new[] { ("fling", Fling(record)), ("jump", Jump()), ("allocations", Allocations()) };
            record.Note("parts that missed their goals: " + string.Join(", ", parts.Where(p => !p.Item2).Select(p => p.Item1).DefaultIfEmpty("none")));
            record.Target("parts missing their goals (fling, jump, allocations)", "parts", new Harness.Samples([parts.Count(p => !p.Item2)]), 0, atMost: true);
        }
        finally
        {
            Log.Enabled = true;
            Engine.Reset();
        }
    }

    // ---- the scene: one list and one static panel of the same size, side by side

    sealed class Bench
    {
        public required ScrollRectEx List;
        public required Node Panel;
        public readonly UiDrawList Draw = new();
        public readonly Dictionary<Node, Text> Titles = new();
        public RectTransform? PanelContent;
        public readonly List<Node> Copies = new();
        /// <summary>Draw commands and frames of each side, to show that both draw alike.</summary>
        public long ListCommands, ListFrames, PanelCommands, PanelFrames;
    }

    static Bench Build()
    {
        Engine.Reset();
        // the app's text engine, so that rows coming into view are shaped as in the game, whichever benchmark ran before
        TextEngine.Current = s_text ??= ShapingTextEngine.TryCreate(out var error) ?? throw new InvalidOperationException($"Failed to run benchmark 'lists': {error}");
        Screen.Backend = new HeadlessScreen { Width = 1280, Height = 720 };
        var canvas = new Node("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        var view = Viewport(canvas.Transform, "List", 40);
        var content = Rect("Content", view.Transform, new Vector2(0, 1), ViewWidth, ViewHeight);
        Row(content.Transform, "RowA", 44);
        Row(content.Transform, "RowB", 92);
        var list = view.AddComponent<ScrollRectEx>();
        list.Content = content.RectTransform;
        var bench = new Bench { List = list, Panel = Viewport(canvas.Transform, "Panel", 400) };
        list.SetItemCountFunc(() => Rows);
        list.SetItemNameFunc(i => i % 5 == 4 ? "RowB" : "RowA");
        list.SetItemSizeFunc(s_size);
        list.SetUpdateFunc((i, item) => TitleOf(bench, item).Value = s_titles[i]);
        Engine.Loop.Step(1f / 60f);
        return bench;
    }

    static Text TitleOf(Bench bench, Node item)
    {
        if (!bench.Titles.TryGetValue(item, out var title)) bench.Titles[item] = title = item.Transform.Find("Title")!.Node.GetComponent<Text>()!;
        return title;
    }

    static Node Viewport(Transform parent, string name, float left)
    {
        var view = Rect(name, parent, Vector2.zero, ViewWidth, ViewHeight);
        var rt = view.RectTransform!;
        rt.Pivot = new Vector2(0, 1);
        rt.AnchoredPosition = new Vector2(left, 60 + ViewHeight);
        view.AddComponent<Image>().Color = new Color(0.1f, 0.1f, 0.15f);
        view.AddComponent<RectMask>();
        return view;
    }

    static Node Rect(string name, Transform parent, Vector2 anchor, float w, float h)
    {
        var node = new Node(name, typeof(RectTransform)) { Layer = 5 };
        node.Transform.SetParent(parent, false);
        var rt = node.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.Pivot = new Vector2(0, 1);
        rt.SizeDelta = new Vector2(w, h);
        return node;
    }

    static Node Row(Transform parent, string name, float height)
    {
        var row = Rect(name, parent, new Vector2(0, 1), ViewWidth, height);
        row.AddComponent<Image>().Color = new Color(0.2f, 0.22f, 0.3f);
        var title = Rect("Title", row.Transform, new Vector2(0, 1), ViewWidth - 20, 36).AddComponent<Text>();
        title.FontSize = 18;
        title.Value = "Troop";
        return row;
    }

    /// <summary>
    /// Makes the static panel show what the list shows now: copies of its live rows at the same places with the same
    /// texts, so that each block of panel frames draws the rows of the list frames just before it (five-digit
    /// titles in the middle of the list, partly hidden rows at its edges) and not the first rows of the list.
    /// </summary>
    static void MirrorList(Bench bench)
    {
        bench.PanelContent ??= Rect("Content", bench.Panel.Transform, new Vector2(0, 1), ViewWidth, ViewHeight).RectTransform!;
        var content = bench.List.Content!;
        bench.PanelContent.AnchoredPosition = content.AnchoredPosition;
        int k = 0;
        foreach (var child in content.Children)
        {
            var item = child.Node;
            if (!item.ActiveSelf || !bench.Titles.TryGetValue(item, out var title)) continue;
            if (k == bench.Copies.Count) bench.Copies.Add(KilnObject.Instantiate(item, bench.PanelContent.Transform));
            var copy = bench.Copies[k++];
            copy.SetActive(true);
            var (from, to) = (item.RectTransform!, copy.RectTransform!);
            (to.AnchorMin, to.AnchorMax, to.Pivot, to.AnchoredPosition, to.SizeDelta) = (from.AnchorMin, from.AnchorMax, from.Pivot, from.AnchoredPosition, from.SizeDelta);
            copy.Transform.Find("Title")!.Node.GetComponent<Text>()!.Value = title.Value;
        }
        for (; k < bench.Copies.Count; k++) bench.Copies[k].SetActive(false);
    }

    static double Frame(Bench bench)
    {
        long start = Stopwatch.GetTimestamp();
        Engine.Loop.Step(1f / 60f);
        bench.Draw.Clear();
        UiSystem.BuildDrawList(bench.Draw);
        return Stopwatch.GetElapsedTime(start).TotalSeconds;
    }

    // ---- (a)

    const float FlingSpeed = 8000, FlingAgain = 500;
    const int Block = 50;

    /// <summary>
    /// Flings over the list: a fling at 8,000 px/s (a hard flick on a phone) slows down with the list's own inertia and
    /// is flung again below 500 px/s; every sixth of the run starts at another sixth of the list. Blocks of 50 frames
    /// alternate with blocks of the static panel, so that a busy machine slows both sides alike; the figure is the
    /// median of the blocks' ratios. Then, reported without a goal, one steady pass through all 100,000 rows.
    /// </summary>
    static bool Fling(Harness.BenchRecord record)
    {
        var bench = Build();
        var list = bench.List;
        list.UpdateData(false, true);
        var tops = new double[Rows + 1];
        for (int i = 0; i < Rows; i++) tops[i + 1] = tops[i] + Height(i);

        int worstExtra = int.MinValue;
        Func<float> fling = () => list.Velocity.y < FlingAgain ? FlingSpeed : list.Velocity.y;
        var warm = WarmUp(bench, tops, fling, ref worstExtra);
        bench.ListCommands = bench.ListFrames = bench.PanelCommands = bench.PanelFrames = 0;
        var ratios = new List<double>();
        var flingTimes = new List<double>();
        var panelTimes = new List<double>();
        for (int part = 0; part < FlingRounds; part++)
        {
            list.ScrollTo(part * Rows / FlingRounds);
            var (r, a, b) = Compare(bench, tops, FramesPerRound / Block, fling, ref worstExtra);
            ratios.AddRange(r);
            flingTimes.AddRange(a);
            panelTimes.AddRange(b);
        }
        double ratio = Median(ratios);
        bool met = ratio <= FlingGoal && worstExtra <= 4;
        Console.WriteLine($"lists fling: {flingTimes.Count} frames of flings at {FlingSpeed:F0} px/s over the 100,000 rows; {Median(flingTimes) * 1e6:F1} us/frame flinging, " +
            $"{Median(panelTimes) * 1e6:F1} us/frame static panel; block ratio median {ratio:F2}x (quartiles {Quantile(ratios, 0.25):F2}x..{Quantile(ratios, 0.75):F2}x; goal: at most {FlingGoal:F1}x); " +
            $"live items at most {worstExtra:+0;-0;0} beside the overlapping rows (goal: at most +4) {(met ? "met" : "MISSED")}; " +
            $"draw commands per frame {(double)bench.ListCommands / bench.ListFrames:F1} flinging, {(double)bench.PanelCommands / bench.PanelFrames:F1} static; " +
            $"timed after {warm.Seconds:F1} s of alternating warm-up blocks ({warm.Frames} frames per side), {(warm.Settled ? "when the JIT had compiled nothing new for" : "JIT still compiling after")} {SettledSeconds:F1} s");
        record.Note($"fling timed after {warm.Seconds:F1} s of warm-up, {(warm.Settled ? "with the JIT settled" : "with the JIT still compiling")}");

        // the whole list in one steady pass: about eight rows enter and leave every frame
        list.ScrollTo(0);
        double length = tops[Rows] - ViewHeight;
        int blocks = (int)(length / (0.9 * ViewHeight) / Block) + 1;
        float speed = (float)(length / (blocks * Block) * 60);
        int passExtra = int.MinValue;
        bench.ListCommands = bench.ListFrames = bench.PanelCommands = bench.PanelFrames = 0;
        var (passRatios, pass, panel) = Compare(bench, tops, blocks, () => speed, ref passExtra);
        // the blocks' ratios in the report too (the lines above print their quartiles)
        record.Ratio("fling: list / static panel, per 50-frame block", "list flinging", "static panel", Harness.ReferenceKind.Limit, new Harness.Samples(ratios), FlingGoal, atMost: true);
        record.Ratio("steady pass: list / static panel, per 50-frame block", "list passing", "static panel", Harness.ReferenceKind.Baseline, new Harness.Samples(passRatios), double.NaN, atMost: true);
        Console.WriteLine($"lists pass: all 100,000 rows in {pass.Count} frames at {speed:F0} px/s, to position {list.Content!.AnchoredPosition.y:F0} of {length:F0}; " +
            $"{Median(pass) * 1e6:F1} us/frame, static {Median(panel) * 1e6:F1}; block ratio median {Median(passRatios):F2}x " +
            $"(quartiles {Quantile(passRatios, 0.25):F2}x..{Quantile(passRatios, 0.75):F2}x; baseline, no goal); live items at most {passExtra:+0;-0;0} beside the overlapping rows; " +
            $"draw commands per frame {(double)bench.ListCommands / bench.ListFrames:F1} passing, {(double)bench.PanelCommands / bench.PanelFrames:F1} static");
        return met && passExtra <= 4;
    }

    /// <summary>
    /// Alternating blocks of both sides for at least <see cref="WarmUpSeconds"/> and until the JIT has compiled no new
    /// method (tier-up included) for <see cref="SettledSeconds"/>, so that both sides are timed in their final code.
    /// </summary>
    static (double Seconds, int Frames, bool Settled) WarmUp(Bench bench, double[] tops, Func<float> fling, ref int worstExtra)
    {
        var clock = Stopwatch.StartNew();
        long compiled = JitInfo.GetCompiledMethodCount();
        double quietSince = 0;
        int frames = 0;
        while (true)
        {
            Compare(bench, tops, 4, fling, ref worstExtra);
            frames += 4 * Block;
            double now = clock.Elapsed.TotalSeconds;
            long count = JitInfo.GetCompiledMethodCount();
            if (count != compiled) (compiled, quietSince) = (count, now);
            else if (now >= WarmUpSeconds && now - quietSince >= SettledSeconds) return (now, frames, true);
            if (now >= WarmUpLimitSeconds) return (now, frames, false);
        }
    }

    /// <summary>Alternating blocks of list frames (moved by <paramref name="velocity"/>) and static-panel frames.</summary>
    static (List<double> Ratios, List<double> List, List<double> Panel) Compare(Bench bench, double[] tops, int blocks, Func<float> velocity, ref int worstExtra)
    {
        var list = bench.List;
        var ratios = new List<double>();
        var all = new List<double>();
        var panelAll = new List<double>();
        for (int b = 0; b < blocks; b++)
        {
            bench.Panel.SetActive(false);
            list.Node.SetActive(true);
            var times = new List<double>(Block);
            for (int f = 0; f < Block; f++)
            {
                list.Velocity = new Vector2(0, velocity());
                times.Add(Frame(bench));
                (bench.ListCommands, bench.ListFrames) = (bench.ListCommands + bench.Draw.Count, bench.ListFrames + 1);
                worstExtra = Math.Max(worstExtra, list.LiveItemCount - Overlapping(tops, list.Content!.AnchoredPosition.y));
            }
            var keep = list.Velocity;
            MirrorList(bench);
            list.Node.SetActive(false);
            bench.Panel.SetActive(true);
            var still = new List<double>(Block);
            for (int f = 0; f < Block; f++)
            {
                still.Add(Frame(bench));
                (bench.PanelCommands, bench.PanelFrames) = (bench.PanelCommands + bench.Draw.Count, bench.PanelFrames + 1);
            }
            bench.Panel.SetActive(false);
            list.Node.SetActive(true);
            list.Velocity = keep;
            ratios.Add(Median(times) / Median(still));
            all.AddRange(times);
            panelAll.AddRange(still);
        }
        return (ratios, all, panelAll);
    }

    static double Quantile(List<double> values, double q)
    {
        var sorted = values.OrderBy(v => v).ToList();
        return sorted[(int)Math.Min(sorted.Count - 1, Math.Round(q * (sorted.Count - 1)))];
    }

    /// <summary>Rows whose rectangle overlaps the view at scroll position <paramref name="y"/>, from the row tops alone.</summary>
    static int Overlapping(double[] tops, double y)
    {
        int first = Array.BinarySearch(tops, y);
        first = first >= 0 ? first : ~first - 1;
        int count = 0;
        for (int i = Math.Max(first, 0); i < Rows && tops[i] < y + ViewHeight; i++)
            if (tops[i + 1] > y) count++;
        return count;
    }

    // ---- (b)

    static bool Jump()
    {
        const int rounds = 25;
        var rects = new Rect[Rows];
        var jumps = new List<double>();
        var loops = new List<double>();
        for (int round = -1; round < rounds; round++)
        {
            var bench = Build();
            bench.List.UpdateData(false, true);
            GC.Collect();
            long start = Stopwatch.GetTimestamp();
            bench.List.ScrollTo(Rows - 1);
            double jump = Stopwatch.GetElapsedTime(start).TotalSeconds;
            if (!bench.Titles.Any(t => t.Key.ActiveSelf && t.Value.Value == s_titles[Rows - 1]))
            {
                Console.WriteLine("lists jump: the last row is not shown after ScrollTo(99999) MISSED");
                return false;
            }
            GC.Collect();
            start = Stopwatch.GetTimestamp();
            PlainLayout(rects, s_size);
            double loop = Stopwatch.GetElapsedTime(start).TotalSeconds;
            if (round < 0) continue;
            jumps.Add(jump);
            loops.Add(loop);
        }
        var ratios = jumps.Zip(loops, (a, b) => a / b).ToList();
        double ratio = Median(jumps) / Median(loops);
        bool met = ratio <= JumpGoal;
        Console.WriteLine($"lists jump: ScrollTo(99999) on a fresh list {Median(jumps) * 1e3:F2} ms, plain layout of 100,000 rectangles {Median(loops) * 1e3:F2} ms " +
            $"= {ratio:F2}x (rounds {ratios.Min():F2}x..{ratios.Max():F2}x; goal: at most {JumpGoal:F1}x) {(met ? "met" : "MISSED")}");
        return met;
    }

    static void PlainLayout(Rect[] rects, Func<int, Vector2> size)
    {
        float y = 0;
        for (int i = 0; i < rects.Length; i++)
        {
            var s = size(i);
            rects[i] = new Rect(0, y - s.y, s.x, s.y);
            y -= s.y;
        }
    }

    // ---- (c)

    const string LuaScreen = """
        local Vector2 = CS.KilnEngine.Vector2
        local titles = {}
        list:SetItemCountFunc(function() return 100000 end)
        list:SetItemNameFunc(function(i) return i % 5 == 4 and 'RowB' or 'RowA' end)
        list:SetItemSizeFunc(function(i) return Vector2(300, i % 5 == 4 and 92 or 44 + i * 7 % 3 * 10) end)
        list:SetUpdateFunc(function(i, item)
          local t = titles[item]
          if t == nil then t = CS.Common.Utils.KilnHelper.GetTheChildComponent(item, 'Title', 'Text'); titles[item] = t end
          t.Value = 'Troop ' .. (i + 1)
        end)
        """;

    static bool Allocations()
    {
        var bench = Build();
        bench.List.UpdateData(false, true);
        double stubbed = BytesPerScroll(bench.List);

        bench = Build();
        ScriptSurface.Register();
        using var env = new LuaEnv();
        LuaBuiltins.AddAll(env);
        env.Global.Set("list", bench.List);
        double lua;
        try
        {
            env.DoString(LuaScreen);
            bench.List.UpdateData(false, true);
            lua = BytesPerScroll(bench.List, env);
        }
        catch (LuaException e)
        {
            Console.WriteLine($"lists allocations: the Lua callbacks failed: {e.Message}");
            lua = double.NaN;
        }
        bool met = stubbed == 0;
        Console.WriteLine($"lists allocations: {stubbed:F1} bytes per scrolled frame in the list's own code with C# callbacks (goal: 0) {(met ? "met" : "MISSED")}; " +
            $"{lua:F0} bytes per frame with the callbacks in Lua (reported)");
        return met;
    }

    /// <summary>Managed bytes per scroll step of 0.6 viewports (the incremental path) once the pools are warm.</summary>
    static double BytesPerScroll(ScrollRectEx list, LuaEnv? env = null)
    {
        const int warm = 600, measured = 3000;
        float y = 0, step = ViewHeight * 0.6f;
        long bytes = 0;
        for (int f = 0; f < warm + measured; f++)
        {
            y += step;
            long before = GC.GetAllocatedBytesForCurrentThread();
            list.ScrollToPos(new Vector2(0, y));
            long after = GC.GetAllocatedBytesForCurrentThread();
            if (f >= warm) bytes += after - before;
            Engine.Loop.Step(1f / 60f); // the rest of the frame (first-frame hooks of new items, the Lua clean-up) is not the list's
            env?.Tick();
        }
        return (double)bytes / measured;
    }

    static double Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToList();
        return sorted[sorted.Count / 2];
    }
}
