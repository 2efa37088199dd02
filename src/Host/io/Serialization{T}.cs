namespace Common.Template;

/// <summary>A list wrapped in an object, since the JSON field mapper stores only objects at the top level: <c>{"target": [...]}</c>.</summary>
[Serializable]
public class Serialization<T>
{
    public List<T> target = new();

    public Serialization() { }

    public Serialization(List<T> target) => this.target = target;

    public List<T> ToList() => target;
}
