using System.Text.Json.Serialization;

namespace Common.Template;

/// <summary>
/// A map as two aligned lists for the JSON field mapper: <c>{"keys": [...], "values": [...]}</c>. Reading pairs
/// the first n elements of each (n the shorter length); a key that occurs twice raises.
/// </summary>
[Serializable]
public class Serialization<TKey, TValue> : IJsonOnSerializing, IJsonOnDeserialized where TKey : notnull
{
    public List<TKey> keys = new();
    public List<TValue> values = new();

    [NonSerialized]
    Dictionary<TKey, TValue> target = new();

    public Serialization() { }

    public Serialization(Dictionary<TKey, TValue> target) => this.target = target;

    public Dictionary<TKey, TValue> ToDictionary() => target;

    public void OnSerializing()
    {
        keys = new List<TKey>(target.Keys);
        values = new List<TValue>(target.Values);
    }

    public void OnDeserialized()
    {
        int count = Math.Min(keys?.Count ?? 0, values?.Count ?? 0);
        target = new Dictionary<TKey, TValue>(count);
        for (int i = 0; i < count; i++) target.Add(keys![i], values![i]);
    }
}
