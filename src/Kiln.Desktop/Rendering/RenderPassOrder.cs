/*
 * Sets the drawing order of passes: lower values draw first, beneath later ones.
 */
namespace KilnEngine.Desktop;

/// <summary>Well-known pass orders.</summary>
public static class RenderPassOrder
{
    public const int World = 0;
    public const int ScreenUI = 1000;
    public const int Debug = 2000;
}
