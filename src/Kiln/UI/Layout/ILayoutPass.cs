namespace KilnEngine.UI;

/// <summary>A component that arranges rectangles once per frame, before drawing (parents before children).</summary>
public interface ILayoutPass
{
    void Arrange();
}
