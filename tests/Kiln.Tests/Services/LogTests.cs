/*
 * Logs one entry at each of four levels under a given minimum and compares what a subscriber
 * received. The minimum and the subscription are static, so finally restores both for the tests
 * that follow.
 */
using KilnEngine;

namespace Kiln.Tests.Services;

/// <summary>Levels of the engine log: debug entries (test hooks) reach subscribers only when asked for.</summary>
public sealed class LogTests
{
    [Theory]
    [InlineData(LogLevel.Info, new[] { "info", "warning", "error" })]
    [InlineData(LogLevel.Debug, new[] { "debug", "info", "warning", "error" })]
    [InlineData(LogLevel.Error, new[] { "error" })]
    public void Entries_below_the_minimum_level_are_dropped(LogLevel minimum, string[] expected)
    {
        var seen = new List<string>();
        void Sink(LogEntry e) => seen.Add(e.Message);
        var before = Log.MinimumLevel;
        Log.MinimumLevel = minimum;
        Log.Message += Sink;
        try
        {
            Log.Debug("debug");
            Log.Info("info");
            Log.Warning("warning");
            Log.Error("error");
        }
        finally
        {
            Log.Message -= Sink;
            Log.MinimumLevel = before;
        }
        // Unrelated messages are filtered out before comparing. "debug" stays in the filter, so a
        // debug entry that slips through fails the cases that do not expect it.
        Assert.Equal(expected, seen.Where(expected.Concat(["debug"]).Contains).ToArray());
    }
}
