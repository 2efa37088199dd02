namespace Game.Plat.Android;

/// <summary>One call the host made into the Java side, with what came back (or the Java error it raised).</summary>
public sealed record JavaCall(string ClassName, string Method, bool IsStatic, object?[] Args, object? Result, string? Error)
{
    public override string ToString() => $"{ClassName}.{Method}({string.Join(", ", Args.Select(JavaBridge.Describe))})";
}
