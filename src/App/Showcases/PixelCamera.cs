using KilnEngine;

namespace Selvaro.App;

/// <summary>
/// An orthographic camera that sees world space as screen pixels (origin bottom-left), the space a screen-space
/// canvas lays its UI out in: effects that only the world draws, such as particles, then appear where the UI puts them.
/// </summary>
public sealed class PixelCamera : Behaviour
{
    protected override void OnLateFrame()
    {
        if (GetComponent<Camera>() is not { } camera) return;
        camera.Orthographic = true;
        camera.OrthographicSize = Screen.Height / 2f;
        Transform.Position = new Vector3(Screen.Width / 2f, Screen.Height / 2f, -1000f);
    }
}
