namespace KilnEngine.UI;

/// <summary>What world-space canvases need from a camera: projection to the screen and rays back into the world.</summary>
public interface IUiCamera
{
    /// <summary>Screen pixels (origin bottom-left) of a world point.</summary>
    Vector2 WorldToScreen(Vector3 world);

    /// <summary>The ray through a screen point.</summary>
    void ScreenPointToRay(Vector2 screen, out Vector3 origin, out Vector3 direction);
}
