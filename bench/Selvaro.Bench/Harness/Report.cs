/*
 * Turns the stored runs into a Markdown page and the PNG pictures it links to. Write loads the
 * runs, keeps the newest of each benchmark for the page's sections, and passes the full list only
 * to History, which needs the older ones. Overview and History plot attainment, where 1 is the
 * goal whatever the unit, while Ratios plots raw medians in their own units. The pictures go to a
 * plots folder beside the page, so its links are relative. The page itself is written last, after
 * the pictures have been saved.
 */
using System.Globalization;
using System.Text;
using ScottPlot;

namespace Selvaro.Bench.Harness;

/// <summary>
/// bench/results/latest.md from the latest stored run of each benchmark: one overview picture of every goal
/// (how far each figure stands from its goal, spread drawn), one picture per benchmark (each ratio against its
/// goal line) and the history of the last runs when there are several.
/// </summary>
public static class Report
{
    const int HistoryRuns = 10;
    static readonly CultureInfo s_inv = CultureInfo.InvariantCulture;

    public static string Write(ResultStore store)
    {
        var all = store.All();
        // All returns the runs oldest first and GroupBy keeps that order, so the last of each
        // group is the newest run. Ordinal sorting keeps the sections in the same order on every
        // machine.
        var latest = all.GroupBy(r => r.Name).Select(g => g.Last()).OrderBy(r => r.Name, StringComparer.Ordinal).ToList();
        var plots = Path.Combine(store.Folder, "plots");
        // Also creates the store's own folder if it is missing, which the final write of latest.md
        // relies on.
        Directory.CreateDirectory(plots);
        var md = new StringBuilder();
        md.AppendLine("# Benchmarks: where the project stands").AppendLine();
        md.AppendLine("Written by `bench/run` from the latest stored run of each benchmark (`bench/results/*.json`). Every figure is the median of interleaved rounds, with the lowest and highest round in brackets. A *limit* is a true upper bound measured in the same rounds; a *baseline* is a point of comparison that is no bound; a *target* is a fixed figure.").AppendLine();
        md.AppendLine("Goal attainment below is the figure over its goal (the goal over the figure where the goal is a floor): at most 1 means met.").AppendLine();
        md.AppendLine("![every goal](plots/overview.png)").AppendLine();
        Overview(latest, Path.Combine(plots, "overview.png"));
        // The link is added only when History drew a picture, so a first set of runs leaves no
        // dead image link.
        if (History(all, Path.Combine(plots, "history.png"))) md.AppendLine("![history of the last runs](plots/history.png)").AppendLine();

        foreach (var run in latest)
        {
            var load = run.MachineBefore.LoadAverage.Length > 0 ? string.Join(" ", run.MachineBefore.LoadAverage.Select(v => v.ToString("F1", s_inv))) : "n/a";
            md.AppendLine($"## {run.Name} {(run.Met ? "(goals met)" : "(MISSED)")}").AppendLine();
            md.AppendLine($"Run {run.Started.UtcDateTime:yyyy-MM-dd HH:mm} UTC, {run.Seconds:F0} s; {run.MachineBefore.Cores} cores, {run.MachineBefore.MemoryBytes / (1L << 30)} GiB, load average {load} at its start; {run.MachineBefore.Runtime}.").AppendLine();
            if (run.Error is not null) md.AppendLine($"Failed: {run.Error}").AppendLine();
            foreach (var note in run.Notes) md.AppendLine($"- {note}");
            if (run.Notes.Count > 0) md.AppendLine();
            // A run that failed early may have no ratios; it still gets its heading and error, but
            // no empty table or picture.
            if (run.Ratios.Count > 0)
            {
                md.AppendLine("| figure | median [lowest..highest] | against | goal | |").AppendLine("|---|---|---|---|---|");
                foreach (var r in run.Ratios)
                {
                    var against = r.Kind == ReferenceKind.Target ? "-" : $"{r.Reference} ({r.Kind.ToString().ToLowerInvariant()})";
                    var goal = r.HasGoal ? $"{(r.AtMost ? "at most" : "at least")} {Num(r.Goal, r.Unit)}" : "-";
                    // A ratio without a goal leaves the last cell blank instead of claiming a
                    // verdict.
                    md.AppendLine($"| {r.Name} | {Num(r.Median, r.Unit)} [{Num(r.Low, r.Unit)}..{Num(r.High, r.Unit)}] | {against} | {goal} | {(r.HasGoal ? r.Met ? "met" : "MISSED" : "")} |");
                }
                md.AppendLine();
                var picture = $"{run.Name}.png";
                Ratios(run, Path.Combine(plots, picture));
                md.AppendLine($"![{run.Name}](plots/{picture})").AppendLine();
            }
            if (run.Sides.Count > 0)
            {
                md.AppendLine("| side | median [lowest..highest] | rounds |").AppendLine("|---|---|---|");
                // Four significant digits suit sides of any scale: 0.0123 s stays readable, where
                // the whole-number format of Num would print 0.
                foreach (var s in run.Sides) md.AppendLine($"| {s.Name} | {s.Median:G4} [{s.Low:G4}..{s.High:G4}] {s.Unit} | {s.Rounds} |");
                md.AppendLine();
            }
        }
        var path = Path.Combine(store.Folder, "latest.md");
        File.WriteAllText(path, md.ToString());
        return path;
    }

    /// <summary>
    /// Ratios get two decimals and no space, other units a whole number: 1.234 in "x" gives
    /// "1.23x", 16.7 in "ms" gives "17 ms".
    /// </summary>
    static string Num(double v, string unit) => v.ToString(unit == "x" ? "F2" : "F0", s_inv) + (unit == "x" ? "x" : " " + unit);

    /// <summary>Every goal of every benchmark as a bar of its attainment, its spread as a line, the goal at 1.</summary>
    static void Overview(List<BenchResult> latest, string path)
    {
        var goals = latest.SelectMany(run => run.Ratios.Where(r => r.HasGoal).Select(r => (Run: run.Name, Ratio: r))).ToList();
        // a figure off the scale (a missed goal of zero) is drawn at its edge, so one such figure cannot stretch the axis
        double edge = Math.Max(2, goals.Select(g => g.Ratio.Attainment(g.Ratio.Median)).Where(double.IsFinite).DefaultIfEmpty(1).Max() * 1.1);
        // The edge comes from medians alone, so a round's extreme can still lie beyond it and is
        // cut here too. NaN is drawn as 0.
        double Shown(double v) => double.IsFinite(v) ? Math.Min(v, edge) : double.IsNaN(v) ? 0 : edge;
        var plot = new Plot();
        var labels = new List<string>();
        for (int i = 0; i < goals.Count; i++)
        {
            var (run, r) = goals[i];
            // Counts down because y grows upwards: of three goals the first sits at 2, the top.
            // The ticks below repeat this formula to keep each label beside its bar.
            double y = goals.Count - 1 - i;
            var bar = new Bar { Position = y, Value = Shown(r.Attainment(r.Median)), FillColor = r.Met ? Colors.SeaGreen : Colors.IndianRed, Size = 0.7 };
            plot.Add.Bars(new[] { bar }).Horizontal = true;
            // For a floor goal attainment is goal over figure, so the lowest round gives the
            // larger value: with a goal of 0.5, rounds of 0.4 and 1.0 give 1.25 and 0.5. Min and
            // Max put the ends back in order.
            double a = Shown(r.Attainment(r.Low)), b = Shown(r.Attainment(r.High));
            var spread = plot.Add.Line(Math.Min(a, b), y, Math.Max(a, b), y);
            spread.Color = Colors.Black;
            spread.LineWidth = 2;
            labels.Add($"{run}: {r.Name}");
        }
        var goal = plot.Add.VerticalLine(1);
        goal.LinePattern = LinePattern.Dashed;
        goal.Color = Colors.Black;
        goal.Text = "goal";
        plot.Axes.Left.SetTicks(Enumerable.Range(0, goals.Count).Select(i => (double)(goals.Count - 1 - i)).ToArray(), labels.ToArray());
        plot.Axes.SetLimitsX(0, edge);
        plot.Title("Each figure over its goal (at most 1 = met; black: lowest..highest round)");
        plot.XLabel("figure / goal");
        // Each goal adds 34 pixels of height, so three make 222; an empty list is sized as one
        // row.
        plot.SavePng(path, 1400, 120 + 34 * Math.Max(goals.Count, 1));
    }

    /// <summary>One benchmark's ratios as bars with their spread and a goal line over each.</summary>
    static void Ratios(BenchResult run, string path)
    {
        var plot = new Plot();
        var ratios = run.Ratios;
        for (int i = 0; i < ratios.Count; i++)
        {
            var r = ratios[i];
            plot.Add.Bars(new[] { new Bar { Position = i, Value = r.Median, FillColor = r.Met ? Colors.SeaGreen : Colors.IndianRed, Size = 0.6 } });
            var spread = plot.Add.Line(i, r.Low, i, r.High);
            spread.Color = Colors.Black;
            spread.LineWidth = 2;
            if (!r.HasGoal) continue;
            // Reaches 0.45 to each side where the bar reaches 0.3, so the goal stays visible over
            // a taller bar.
            var goal = plot.Add.Line(i - 0.45, r.Goal, i + 0.45, r.Goal);
            goal.Color = Colors.Black;
            goal.LinePattern = LinePattern.Dashed;
            goal.LineWidth = 2;
        }
        plot.Axes.Bottom.SetTicks(Enumerable.Range(0, ratios.Count).Select(i => (double)i).ToArray(), ratios.Select(r => Wrap(r.Name) + (r.Unit == "x" ? "" : $"\n({r.Unit})")).ToArray());
        plot.Axes.Margins(bottom: 0);
        plot.Title($"{run.Name}: median per figure (black: lowest..highest round; dashed: goal)");
        // Width grows by 190 pixels per ratio from a floor of 700: three ratios still get 700,
        // four get 760.
        plot.SavePng(path, Math.Max(700, 190 * ratios.Count), 520);
    }

    /// <summary>Goal attainment of each figure over the last runs; false when no benchmark has run twice.</summary>
    static bool History(List<BenchResult> all, string path)
    {
        // Grouping is by benchmark and figure name, so renaming either starts a new series. Points
        // stay oldest first, and a figure seen only once is dropped as it makes no line.
        var series = all.SelectMany((run, index) => run.Ratios.Where(r => r.HasGoal).Select(r => (Key: $"{run.Name}: {r.Name}", run.Started, Value: r.Attainment(r.Median))))
            .GroupBy(p => p.Key).Where(g => g.Count() > 1).ToList();
        if (series.Count == 0) return false;
        var plot = new Plot();
        foreach (var s in series)
        {
            // The last runs are taken before non-finite values are removed, so a run with such a
            // value uses up a place: two among ten leave eight points, not two older ones.
            var points = s.TakeLast(HistoryRuns).Where(p => double.IsFinite(p.Value)).ToList();
            if (points.Count == 0) continue;
            // The x values are OLE Automation dates, the form the date axis set up below reads.
            var line = plot.Add.Scatter(points.Select(p => p.Started.UtcDateTime.ToOADate()).ToArray(), points.Select(p => p.Value).ToArray());
            line.LegendText = s.Key;
        }
        var goal = plot.Add.HorizontalLine(1);
        goal.LinePattern = LinePattern.Dashed;
        goal.Color = Colors.Black;
        plot.Axes.DateTimeTicksBottom();
        plot.Title($"Figure over its goal, last {HistoryRuns} runs of each (at most 1 = met)");
        plot.ShowLegend(Alignment.UpperLeft);
        plot.SavePng(path, 1400, 700);
        return true;
    }

    /// <summary>
    /// Breaks a label greedily at spaces so that neighbouring tick labels do not run together.
    /// "frame loop / plain calls" breaks before "calls", since 18 + 5 exceeds 22; a longer single
    /// word stays whole.
    /// </summary>
    static string Wrap(string text)
    {
        var words = text.Split(' ');
        var sb = new StringBuilder();
        int line = 0;
        foreach (var w in words)
        {
            if (line > 0 && line + w.Length > 22) { sb.Append('\n'); line = 0; }
            else if (line > 0) { sb.Append(' '); line++; }
            sb.Append(w);
            line += w.Length;
        }
        return sb.ToString();
    }
}
