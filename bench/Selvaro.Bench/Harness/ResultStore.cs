using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Selvaro.Bench.Harness;

/// <summary>The folder of stored runs: one JSON file per benchmark run, named by its start time and name.</summary>
public sealed class ResultStore(string folder)
{
    static readonly JsonSerializerOptions s_json = new()
    {
        WriteIndented = true,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        Converters = { new JsonStringEnumConverter() },
    };

    public string Folder { get; } = folder;

    public string Save(BenchResult result)
    {
        Directory.CreateDirectory(Folder);
        var stamp = result.Started.UtcDateTime.ToString("yyyy-MM-dd'T'HHmmss", CultureInfo.InvariantCulture);
        var path = Path.Combine(Folder, $"{stamp}-{result.Name}.json");
        File.WriteAllText(path, JsonSerializer.Serialize(result, s_json));
        return path;
    }

    /// <summary>Every stored run, oldest first; files that do not read are skipped with a message.</summary>
    public List<BenchResult> All()
    {
        var all = new List<BenchResult>();
        if (!Directory.Exists(Folder)) return all;
        foreach (var file in Directory.GetFiles(Folder, "*.json"))
        {
            try
            {
                if (JsonSerializer.Deserialize<BenchResult>(File.ReadAllText(file), s_json) is { } r) all.Add(r);
            }
            catch (JsonException e) { Console.Error.WriteLine($"Failed to read the stored run '{file}': {e.Message}"); }
        }
        return all.OrderBy(r => r.Started).ToList();
    }
}
