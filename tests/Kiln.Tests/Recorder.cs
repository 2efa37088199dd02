/*
 * Each hook override passes its name to Note, which appends "label.hook" to one static list, so
 * the list shows the order of calls across instances.
 */
using KilnEngine;

namespace Kiln.Tests;

/// <summary>A behaviour that writes every hook it receives into a shared journal.</summary>
public class Recorder : Behaviour
{
    /// <summary>
    /// Nothing here empties it, so test classes clear it in their constructors.
    /// </summary>
    public static readonly List<string> Journal = new();
    public string Label = "r";

    void Note(string hook) => Journal.Add($"{Label}.{hook}");

    protected override void OnCreated() => Note("created");
    protected override void OnEnabled() => Note("enabled");
    protected override void OnFirstFrame() => Note("first");
    protected override void OnFrame() => Note("frame");
    protected override void OnLateFrame() => Note("late");
    protected override void OnDisabled() => Note("disabled");
    protected override void OnDestroyed() => Note("destroyed");
    protected override void OnPaused(bool paused) => Note(paused ? "paused" : "resumed");
    protected override void OnQuitting() => Note("quitting");
}
