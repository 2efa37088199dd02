namespace KilnEngine;

/// <summary>One sound the audio model started: which clip, from which node, how loud, looped or not, and when (unscaled seconds).</summary>
public readonly record struct PlayedSound(string Clip, string Source, float Volume, bool Loop, float At);
