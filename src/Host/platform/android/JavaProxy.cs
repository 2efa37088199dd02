namespace Game.Plat.Android;

/// <summary>A host object that implements a Java interface: the Java side calls it by method name.</summary>
public abstract class JavaProxy(string javaInterface)
{
    public string JavaInterface { get; } = javaInterface;

    /// <summary>Entered by the Java side; an unknown method is that side's error.</summary>
    public abstract object? Invoke(string methodName, object?[] args);
}
