namespace Game.Plat.Android;

/// <summary>A handle on one Java object. Static calls made through it go to its class.</summary>
public sealed class JavaObject
{
    /// <summary>Creates an instance of <paramref name="className"/> on the Java side.</summary>
    public JavaObject(string className, params object?[] args) : this(className, payload: null)
    {
        JavaBridge.Construct(this, args);
    }

    internal JavaObject(string className, object? payload)
    {
        ClassName = className;
        Payload = payload;
    }

    public string ClassName { get; }

    /// <summary>What the simulated Java object holds (a picture's bytes, for one).</summary>
    internal object? Payload { get; }

    public void Call(string method, params object?[] args) => JavaBridge.Invoke(ClassName, method, this, args);

    public T Call<T>(string method, params object?[] args) => JavaBridge.As<T>(JavaBridge.Invoke(ClassName, method, this, args), ClassName, method);

    public void CallStatic(string method, params object?[] args) => JavaBridge.Invoke(ClassName, method, null, args);

    public T CallStatic<T>(string method, params object?[] args) =>
        JavaBridge.As<T>(JavaBridge.Invoke(ClassName, method, null, args), ClassName, method);

    public override string ToString() => ClassName;
}
