using System.Text;

namespace KilnEngine;

/// <summary>
/// What an input backend reports for one frame: held keys and buttons, pointer position, wheel movement and
/// text typed since the last poll, and the fingers on the screen. Edges (down/up) and touch phases are worked
/// out by <see cref="Input"/> from consecutive snapshots, the same way for every backend.
/// </summary>
public sealed class InputSnapshot
{
    public HashSet<KeyCode> HeldKeys { get; } = new();

    /// <summary>Keys pressed since the last poll even if already released (a tap shorter than a frame).</summary>
    public HashSet<KeyCode> PressedKeys { get; } = new();

    public bool[] MouseButtons { get; } = new bool[3];

    /// <summary>Buttons pressed since the last poll even if already released (a touchpad tap shorter than a frame).</summary>
    public bool[] TappedButtons { get; } = new bool[3];

    /// <summary>Pixels from the window's lower-left corner.</summary>
    public Vector2 MousePosition { get; set; }

    public bool MousePresent { get; set; } = true;

    /// <summary>Wheel notches since the last poll; +y away from the user.</summary>
    public Vector2 Scroll { get; set; }

    public StringBuilder Text { get; } = new();

    /// <summary>Fingers on the screen now, by id; an id that disappears has ended.</summary>
    public Dictionary<int, Vector2> Fingers { get; } = new();

    /// <summary>Fingers that touched and lifted again since the last poll, where they touched.</summary>
    public Dictionary<int, Vector2> TappedFingers { get; } = new();

    /// <summary>Fingers the platform took away (a call, a system gesture) instead of the user lifting them.</summary>
    public HashSet<int> CanceledFingers { get; } = new();

    internal void Clear()
    {
        HeldKeys.Clear();
        PressedKeys.Clear();
        Array.Clear(MouseButtons);
        Array.Clear(TappedButtons);
        Scroll = Vector2.zero;
        Text.Clear();
        Fingers.Clear();
        TappedFingers.Clear();
        CanceledFingers.Clear();
    }

    internal void CopyTo(InputSnapshot other)
    {
        other.Clear();
        other.HeldKeys.UnionWith(HeldKeys);
        other.PressedKeys.UnionWith(PressedKeys);
        Array.Copy(MouseButtons, other.MouseButtons, MouseButtons.Length);
        Array.Copy(TappedButtons, other.TappedButtons, TappedButtons.Length);
        other.MousePosition = MousePosition;
        other.MousePresent = MousePresent;
        other.Scroll = Scroll;
        other.Text.Append(Text);
        foreach (var (id, p) in Fingers) other.Fingers[id] = p;
        foreach (var (id, p) in TappedFingers) other.TappedFingers[id] = p;
        other.CanceledFingers.UnionWith(CanceledFingers);
    }
}
