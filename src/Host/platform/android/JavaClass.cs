/*
 * Forwards static calls and field reads to JavaBridge under one class name, passing a null target
 * to mark calls as static.
 */
namespace Game.Plat.Android;

/// <summary>A Java class, for static calls and fields.</summary>
public sealed class JavaClass(string className)
{
    public string ClassName { get; } = className;

    public void CallStatic(string method, params object?[] args) => JavaBridge.Invoke(ClassName, method, null, args);

    /// <summary>
    /// A null Java result becomes default(T): 0 for int, null for string.
    /// </summary>
    public T CallStatic<T>(string method, params object?[] args) =>
        JavaBridge.As<T>(JavaBridge.Invoke(ClassName, method, null, args), ClassName, method);

    public T GetStatic<T>(string field) => JavaBridge.As<T>(JavaBridge.GetStaticField(ClassName, field), ClassName, field);
}
