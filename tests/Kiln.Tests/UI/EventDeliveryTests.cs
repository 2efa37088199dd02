/*
 * Checks which pointer, wheel and key events reach a node, and in what order. WorldWithTarget sets
 * up an image named "A" with an EventJournal on it and empties the journal; the test then plays
 * input and compares the entries, which read like "A.down". The journal's list is static, so a
 * test has to start from WorldWithTarget to be free of what earlier ones wrote.
 */
using KilnEngine;
using KilnEngine.UI;

namespace Kiln.Tests.UI;

public class EventDeliveryTests
{
    /// <summary>
    /// The target covers (100, 100) to (300, 200). Entries are cleared last, after the component is
    /// added, so the test sees just the events of its own input.
    /// </summary>
    static (UiWorld World, Node Target) WorldWithTarget()
    {
        var w = new UiWorld();
        var target = w.AddGraphic<Image>("A", 100, 100, 200, 100).Node;
        target.AddComponent<EventJournal>();
        EventJournal.Entries.Clear();
        return (w, target);
    }

    [Fact]
    public void PressAndReleaseInPlaceGivesDownUpClick()
    {
        var (w, _) = WorldWithTarget();
        w.MoveTo(150, 150);
        w.Click(150, 150);
        w.MoveTo(500, 500);
        // The drag is announced on the press, before any movement, so even a plain click has
        // "init-drag" between down and up.
        Assert.Equal(["A.enter", "A.down", "A.init-drag", "A.up", "A.click", "A.exit"], EventJournal.Entries);
    }

    [Fact]
    public void ReleaseEndingADragIsDeliveredAsUpClickDropEndDrag()
    {
        var (w, _) = WorldWithTarget();
        w.MoveTo(120, 150);
        w.Press(120, 150);
        w.MoveTo(140, 150);
        w.MoveTo(160, 150);
        w.Release(160, 150);
        // Keeps everything from "A.up" on. The pointer is still over A at the release, so A gets
        // the click and is also the target of its own drop.
        var release = EventJournal.Entries.SkipWhile(e => e != "A.up").ToList();
        Assert.Equal(["A.up", "A.click", "A.drop", "A.end-drag"], release);
        Assert.Equal(1, EventJournal.Entries.Count(e => e == "A.begin-drag"));
        Assert.True(EventJournal.Entries.IndexOf("A.begin-drag") < EventJournal.Entries.IndexOf("A.drag"));
    }

    /// <summary>
    /// The two distances bracket the threshold: 9 units must not start a drag and 11 must.
    /// </summary>
    [Theory]
    [InlineData(9, false)]
    [InlineData(11, true)]
    public void DragBeginsOnlyPastTheThreshold(float distance, bool begins)
    {
        var (w, _) = WorldWithTarget();
        w.Press(150, 150);
        w.MoveTo(150 + distance, 150);
        Assert.Equal(begins, EventJournal.Entries.Contains("A.begin-drag"));
    }

    [Fact]
    public void ReleaseOutsideThePressedObjectGivesUpButNoClick()
    {
        var (w, _) = WorldWithTarget();
        var other = w.AddGraphic<Image>("B", 400, 100, 100, 100).Node;
        // B has a journal too, so a click sent to the node under the release would be seen.
        other.AddComponent<EventJournal>();
        w.Press(150, 150);
        // Move and release fall in the same frame, and A must still get its up event.
        w.Input.PointerPosition = new Vector2(450, 150);
        w.Input.Release();
        w.Frame();
        Assert.Contains("A.up", EventJournal.Entries);
        Assert.DoesNotContain("A.click", EventJournal.Entries);
        Assert.DoesNotContain("B.click", EventJournal.Entries);
    }

    [Fact]
    public void EventsBubbleToTheNearestAncestorThatHandlesThem()
    {
        var (w, target) = WorldWithTarget();
        // The child covers (110, 110) to (160, 160) and has no handler, so the click at (120, 120)
        // hits it first and passes up to A.
        w.AddGraphic<Image>("Child", 10, 10, 50, 50, target.Transform);
        w.Click(120, 120);
        Assert.Contains("A.down", EventJournal.Entries);
        Assert.Contains("A.click", EventJournal.Entries);
    }

    [Fact]
    public void KeysGoToTheSelectedObject()
    {
        var (w, target) = WorldWithTarget();
        w.Events.SetSelectedObject(target);
        w.Input.Key(UiKey.Right);
        w.Frame();
        w.Input.Key(UiKey.Enter);
        w.Frame();
        w.Events.SetSelectedObject(null);
        Assert.Equal(["A.select", "A.move-Right", "A.submit", "A.deselect"], EventJournal.Entries);
    }

    [Fact]
    public void WheelScrollsTheObjectUnderThePointer()
    {
        var (w, _) = WorldWithTarget();
        w.Input.PointerPosition = new Vector2(150, 150);
        w.Input.ScrollDelta = new Vector2(0, 1);
        w.Frame();
        Assert.Contains("A.scroll", EventJournal.Entries);
    }

    [Fact]
    public void PointerOverUiAndSelectedObjectAreReported()
    {
        var (w, target) = WorldWithTarget();
        w.MoveTo(150, 150);
        Assert.True(w.Events.IsPointerOverUi());
        w.MoveTo(600, 500);
        Assert.False(w.Events.IsPointerOverUi());
        w.Events.SetSelectedObject(target);
        Assert.Same(target, w.Events.SelectedObject);

        // touches are tested by finger id, where each finger is
        var fingers = new ScriptedInput();
        // The backend is static: from here on frames read these fingers and no longer the world's
        // own scripted pointer.
        KilnEngine.Input.Backend = fingers;
        fingers.TouchDown(2, new Vector2(150, 150));
        fingers.TouchDown(5, new Vector2(600, 500));
        w.Frame();
        // Finger 2 is over the target and finger 5 over empty space; finger 9 never went down,
        // which counts as not over the UI.
        Assert.Equal((true, false, false), (w.Events.IsPointerOverUi(2), w.Events.IsPointerOverUi(5), w.Events.IsPointerOverUi(9)));
    }
}
