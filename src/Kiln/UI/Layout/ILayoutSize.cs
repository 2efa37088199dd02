namespace KilnEngine.UI;

/// <summary>A component that knows the size it would like (layout groups size children by it).</summary>
public interface ILayoutSize
{
    Vector2 PreferredSize { get; }
}
