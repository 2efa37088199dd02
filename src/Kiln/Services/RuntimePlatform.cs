namespace KilnEngine;

/// <summary>The platform the app behaves as (the desktop host can act as a phone build for testing).</summary>
public enum RuntimePlatform { Desktop, Android, IPhone }
