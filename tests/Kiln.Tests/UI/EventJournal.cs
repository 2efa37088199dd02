/*
 * Turns event callbacks into a list of strings that tests can compare whole. Each override passes
 * its event's short name to Note, which puts the node's name in front and appends the result to
 * one list.
 */
using KilnEngine;
using KilnEngine.UI;

namespace Kiln.Tests.UI;

/// <summary>Writes every UI event it receives, prefixed with its node's name, into <see cref="Entries"/>.</summary>
public sealed class EventJournal : EventTrigger
{
    /// <summary>
    /// Shared by all instances, so events on different nodes stand in one sequence; clear it before
    /// recording.
    /// </summary>
    public static readonly List<string> Entries = new();

    void Note(string what) => Entries.Add($"{Name}.{what}");

    public override void OnPointerEnter(PointerEventData e) => Note("enter");
    public override void OnPointerExit(PointerEventData e) => Note("exit");
    public override void OnPointerDown(PointerEventData e) => Note("down");
    public override void OnPointerUp(PointerEventData e) => Note("up");
    public override void OnPointerClick(PointerEventData e) => Note("click");
    public override void OnInitializePotentialDrag(PointerEventData e) => Note("init-drag");
    public override void OnBeginDrag(PointerEventData e) => Note("begin-drag");
    public override void OnDrag(PointerEventData e) => Note("drag");
    public override void OnEndDrag(PointerEventData e) => Note("end-drag");
    public override void OnDrop(PointerEventData e) => Note("drop");
    public override void OnScroll(PointerEventData e) => Note("scroll");
    public override void OnSelect(UiEventData e) => Note("select");
    public override void OnDeselect(UiEventData e) => Note("deselect");
    /// <summary>
    /// Leaves no entry, so a test that compares the whole list need not count this event.
    /// </summary>
    public override void OnUpdateSelected(UiEventData e) { }
    /// <summary>
    /// The direction becomes part of the entry, as in "A.move-Right".
    /// </summary>
    public override void OnMove(AxisEventData e) => Note("move-" + e.MoveDir);
    public override void OnSubmit(UiEventData e) => Note("submit");
}
