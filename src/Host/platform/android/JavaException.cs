namespace Game.Plat.Android;

/// <summary>An exception of the Java side, or a missing Java method, surfacing in the host's call.</summary>
public sealed class JavaException(string message) : Exception(message);
