using System.Reflection;
using System.Runtime.CompilerServices;

namespace Common.Utils;

/// <summary>Objects by type name, properties by name and the caller's class name; failures give null, never an error.</summary>
public static class ReflectionHelper
{
    static readonly string s_hostAssembly = typeof(ReflectionHelper).Assembly.GetName().Name!;

    /// <summary>As the four-argument form, in the host's own code module.</summary>
    public static T? CreateInstance<T>(string nameSpace, string className, object?[]? args) where T : class =>
        CreateInstance<T>(nameSpace, className, s_hostAssembly, args);

    /// <summary>
    /// A new <c>nameSpace.className</c> from the already loaded module <paramref name="assemblyName"/>, built with the
    /// constructor matching <paramref name="args"/> (or the parameterless one, non-public allowed). Only types that the
    /// type resolver allows (engine and host types, the base-library allow-list) are made, as for scripts.
    /// </summary>
    public static T? CreateInstance<T>(string nameSpace, string className, string assemblyName, object?[]? args) where T : class
    {
        try
        {
            var assembly = AppDomain.CurrentDomain.GetAssemblies().FirstOrDefault(a => a.GetName().Name == assemblyName);
            if (assembly is null) return null;
            var type = assembly.GetType(nameSpace + "." + className, throwOnError: false);
            if (type is null || type.IsAbstract || !KilnEngine.TypeResolver.Allows(type)) return null;
            object? instance = args is { Length: > 0 }
                ? Activator.CreateInstance(type, args)
                : Activator.CreateInstance(type, nonPublic: true);
            return instance as T;
        }
        catch (Exception)
        {
            return null;
        }
    }

    /// <summary>The public property <paramref name="_field"/> of <paramref name="_obj"/> as <typeparamref name="T"/>; null on any failure.</summary>
    public static T? GetObjectValue<T>(object? _obj, string _field)
    {
        try
        {
            var property = _obj?.GetType().GetProperty(_field, BindingFlags.Instance | BindingFlags.Public);
            return property?.GetValue(_obj) is T value ? value : default;
        }
        catch (Exception)
        {
            return default;
        }
    }

    /// <summary>
    /// The class that declares the calling method, taken at compile time from the caller's source file (each file is
    /// named after its one class, so a nested class gives its enclosing class). "UnknowClassName" when there is none.
    /// </summary>
    public static string GetCurrentClassName([CallerFilePath] string callerFile = "")
    {
        var name = Path.GetFileNameWithoutExtension(callerFile.Replace('\\', '/'));
        int cut = name.IndexOfAny(['.', '{']); // "Outer.Inner.cs" and "Name{T}.cs"
        if (cut >= 0) name = name[..cut];
        return name.Length > 0 ? name : "UnknowClassName";
    }
}
