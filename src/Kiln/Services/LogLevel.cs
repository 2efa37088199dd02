namespace KilnEngine;

/// <summary>Log levels, lowest first; <see cref="Debug"/> holds test hooks and details a player's log does not need.</summary>
public enum LogLevel { Debug, Info, Warning, Error }
