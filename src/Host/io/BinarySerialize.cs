using System.Text;
using System.Text.Json;
using KilnEngine;

namespace Common.Template;

/// <summary>
/// Stores one object graph in a file below the persistent data folder. The format describes itself: a magic
/// word, the stored type's name and the object's public fields as JSON. Only this helper reads the files.
/// </summary>
public static class BinarySerialize
{
    const string MAGIC = "KBSF1";
    static readonly JsonSerializerOptions s_json = new() { IncludeFields = true };

    /// <summary>Writes <paramref name="graph"/> to persistent data folder + "/" + <paramref name="str"/>; every failure is raised.</summary>
    public static void Serialize<T>(string str, T graph)
    {
        var file = FilePath(str);
        Log.Info("Binary Serialize file {0}", file);
        string temp = file + ".tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write))
            using (var writer = new BinaryWriter(stream, Encoding.UTF8))
            {
                writer.Write(MAGIC);
                if (graph is null)
                {
                    writer.Write("");
                }
                else
                {
                    var type = graph.GetType();
                    writer.Write(type.FullName ?? type.Name);
                    writer.Write(JsonSerializer.Serialize(graph, type, s_json));
                }
                writer.Flush();
            }
            File.Move(temp, file, overwrite: true);
        }
        catch (Exception e)
        {
            Console.WriteLine("序列化失败原因是: " + e.Message);
            if (File.Exists(temp)) File.Delete(temp);
            throw;
        }
    }

    /// <summary>Reads the graph stored under <paramref name="str"/>; a missing file, a foreign format or a graph of another type raises.</summary>
    public static T? Deserialize<T>(string str)
    {
        var file = FilePath(str);
        Log.Info("Binary Deserialize file {0}", file);
        object? graph;
        try
        {
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read);
            using var reader = new BinaryReader(stream, Encoding.UTF8);
            if (reader.ReadString() != MAGIC) throw new InvalidDataException($"'{file}' is not a binary object file");
            var typeName = reader.ReadString();
            if (typeName.Length == 0) return default;
            var type = FindType(typeName) ?? throw new InvalidDataException($"the stored type '{typeName}' is unknown");
            if (!typeof(T).IsAssignableFrom(type)) throw new InvalidCastException($"the stored '{typeName}' is not a '{typeof(T).FullName}'");
            graph = JsonSerializer.Deserialize(reader.ReadString(), type, s_json);
        }
        catch (Exception e) when (e is not FileNotFoundException and not DirectoryNotFoundException)
        {
            Console.WriteLine("反序列化失败原因是: " + e.Message);
            throw;
        }
        return (T?)graph;
    }

    /// <summary>
    /// Splits a relative path into folder and name: backslashes become "/", <paramref name="name"/> keeps the last
    /// "/" ("a\b" gives "a" and "/b"); a path without a separator is all name.
    /// </summary>
    public static void FormatPath(ref string path, out string name)
    {
        path = path.Replace("\\\\", "/").Replace('\\', '/');
        int slash = path.LastIndexOf('/');
        if (slash < 0)
        {
            name = path;
            path = "";
            return;
        }
        name = path[slash..];
        path = path[..slash];
    }

    /// <summary>The file under the persistent data folder (its folder created); a path that leaves the folder is refused.</summary>
    static string FilePath(string str)
    {
        ArgumentException.ThrowIfNullOrEmpty(str);
        var path = str;
        FormatPath(ref path, out var name);
        var segments = (path + name).Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (Path.IsPathRooted(str) || str.StartsWith('/') || segments.Any(s => s == ".."))
            throw new ArgumentException($"Failed to use binary object file '{str}': the path must stay inside the persistent data folder.");
        var folder = Application.PersistentDataPath + "/" + path;
        Directory.CreateDirectory(folder);
        return folder + name; // the name brings its own "/" unless the path had no folder part
    }

    // Resolves only types already loaded into the app, so a file can never make the app load code, and only those
    // the type resolver allows content to reach.
    static Type? FindType(string fullName)
    {
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
            if (assembly.GetType(fullName, throwOnError: false) is { } type) return TypeResolver.Allows(type) ? type : null;
        return null;
    }
}
