namespace KilnEngine;

/// <summary>
/// A call a clip makes when playback passes <see cref="Time"/>: the method <see cref="Function"/> of every
/// component of the animated node that has one, with no argument or with the one of the kind the method takes
/// (<see cref="Text"/>, <see cref="Number"/>, <see cref="Integer"/> or <see cref="Object"/>).
/// </summary>
public sealed class MotionEvent
{
    public float Time;
    public string Function = "";
    public string Text = "";
    public float Number;
    public int Integer;
    public KilnObject? Object;

    public override string ToString() => $"{Function}('{Text}') at {Time}";
}
