namespace KilnEngine;

/// <summary>
/// The on-screen keyboard as the platform reports it: the screen area it covers, in screen pixels (empty when
/// hidden). The desktop has none; a phone backend or a test sets <see cref="Area"/>.
/// </summary>
public static class SoftKeyboard
{
    public static Rect Area { get; set; } = new Rect(0, 0, 0, 0);

    public static bool Visible => Area.height > 0;
}
