/*
 * Plays scripted pointer, key, wheel and text input to buttons, sliders, toggles, input fields,
 * scroll views and dropdowns, then checks the values, events and draw commands that come out. Each
 * test builds its own UiWorld and places controls in it by x, y, width and height, with y growing
 * upwards. Input goes in through helpers such as Click and Drag, or is queued on w.Input and taken
 * up by the next w.Frame(), so the order of those calls is part of each test. Listeners append to
 * local lists, which show how many events came and in what order.
 */
using KilnEngine;
using KilnEngine.UI;

namespace Kiln.Tests.UI;

public class ControlTests
{
    /// <summary>
    /// A listener added in code and a call stored as data must both run on one click. The tint is
    /// read right after each input, so the steps go hover, press, release.
    /// </summary>
    [Fact]
    public void ButtonTintsByStateAndRunsRuntimeAndStoredListeners()
    {
        var w = new UiWorld();
        var image = w.AddGraphic<Image>("Button", 0, 0, 200, 80);
        var button = image.Node.AddComponent<Button>();
        // Without a fade the tint reaches its new colour at once; otherwise the checks below could
        // read a colour part way through.
        button.Colors.FadeDuration = 0;
        var counter = w.Add("Counter", 0, 0, 0, 0).AddComponent<ClickCounter>();
        // The stored call holds its method by name and its argument as text, so "5" has to become
        // the int that ClickCounter.Add takes.
        button.OnClick.Calls.Add(new UiPersistentCall { Target = counter, Method = nameof(ClickCounter.Add), Argument = "5" });
        int runtime = 0;
        button.OnClick.AddListener(() => runtime++);
        w.MoveTo(50, 40);
        Assert.Equal(button.Colors.Highlighted, image.TintColor);
        w.Press(50, 40);
        Assert.Equal(button.Colors.Pressed, image.TintColor);
        w.Release(50, 40);
        // One click adds 1 through the runtime listener and 5 through the stored call.
        Assert.Equal((1, 5), (runtime, counter.Total));
    }

    [Fact]
    public void ArrowKeysMoveTheSelectionToTheNearestControlThatWay()
    {
        var w = new UiWorld();
        Selectable Make(string name, float x, float y) => w.AddGraphic<Image>(name, x, y, 80, 40).Node.AddComponent<Button>();
        var left = Make("Left", 0, 100);
        // Right and FarRight both lie to the right of Left in its row, so only the distance (200
        // against 500) decides between them.
        Make("Right", 200, 100);
        Make("FarRight", 500, 100);
        Make("Below", 0, 0);
        w.Events.SetSelectedObject(left.Node);
        w.Input.Key(UiKey.Right); w.Frame();
        Assert.Equal("Right", w.Events.SelectedObject!.Name);
        // Goes back to Left first, so that Down starts from the control straight above Below.
        w.Input.Key(UiKey.Left); w.Frame();
        w.Input.Key(UiKey.Down); w.Frame();
        Assert.Equal("Below", w.Events.SelectedObject!.Name);
        w.Input.Key(UiKey.Down); w.Frame(); // nothing further down: the selection stays
        Assert.Equal("Below", w.Events.SelectedObject!.Name);
    }

    [Fact]
    public void Tab_walks_the_controls_in_reading_order_and_skips_disabled_ones()
    {
        var w = new UiWorld();
        Selectable Make(string name, float x, float y) => w.AddGraphic<Image>(name, x, y, 80, 40).Node.AddComponent<Button>();
        // The controls are made in an order unlike the reading order, so a walk in creation order
        // would fail.
        Make("BottomLeft", 0, 0);
        Make("TopRight", 300, 400);
        Make("TopLeft", 0, 402); // a couple of pixels off still counts as the same row
        // It stands in Middle's row and to its left, so it would come just before Middle if it
        // were not skipped.
        Make("Disabled", 100, 200).Interactable = false;
        Make("Middle", 150, 200);
        var visited = new List<string>();
        // Four controls can be selected, so the fifth Tab shows the walk wrapping round to the
        // first. The first Tab starts with nothing selected.
        for (int i = 0; i < 5; i++)
        {
            w.Input.Key(UiKey.Tab); w.Frame();
            visited.Add(w.Events.SelectedObject!.Name);
        }
        Assert.Equal(["TopLeft", "TopRight", "Middle", "BottomLeft", "TopLeft"], visited);
        // Shift reverses the walk: from TopLeft, the first control, it wraps back to the last.
        w.Input.ShiftHeld = true;
        w.Input.Key(UiKey.Tab); w.Frame();
        Assert.Equal("BottomLeft", w.Events.SelectedObject!.Name);
    }

    [Fact]
    public void SliderFollowsThePointerAlongItsDirection()
    {
        var w = new UiWorld();
        // The slider spans x 100 to 300, so a pointer at x gives (x - 100) / 200: 120 gives 0.1
        // and 250 gives 0.75.
        var slider = w.AddGraphic<Image>("Slider", 100, 100, 200, 20).Node.AddComponent<Slider>();
        var fill = w.AddGraphic<Image>("Fill", 0, 0, 0, 0, slider.Transform).RectTransform;
        // With no size of its own the fill covers just the span between its anchors, and the
        // slider shows its value by moving those.
        fill.AnchorMin = Vector2.zero; fill.AnchorMax = Vector2.one; fill.SizeDelta = Vector2.zero;
        slider.FillRect = fill;
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);
        w.Drag(new Vector2(120, 110), new Vector2(250, 110));
        Assert.Equal(0.75f, slider.Value, 3);
        Assert.Equal(0.1f, seen[0], 3); // the press itself sets the value (no threshold)
        Assert.Equal(new Vector2(0.75f, 1), fill.AnchorMax);
        // Now the value counts from the right edge: x = 150 is 0.25 from the left, so the value is
        // 0.75 and the fill runs from anchor 0.25 to the right end.
        slider.Direction = SliderDirection.RightToLeft;
        w.Click(150, 110);
        Assert.Equal(0.75f, slider.Value, 3);
        Assert.Equal(new Vector2(0.25f, 0), fill.AnchorMin);
    }

    [Fact]
    public void ToggleGroupKeepsExactlyOneOn()
    {
        var w = new UiWorld();
        var group = w.Add("Group", 0, 0, 0, 0).AddComponent<ToggleGroup>();
        // The toggles start at x = 0, 100 and 200 and are 80 wide, so a click at (150, 40) lands
        // on the second, T1.
        var toggles = Enumerable.Range(0, 3).Select(i =>
        {
            var t = w.AddGraphic<Image>("T" + i, i * 100, 0, 80, 80).Node.AddComponent<Toggle>();
            t.Graphic = w.AddGraphic<Image>("Check", 10, 10, 60, 60, t.Transform);
            t.Group = group;
            return t;
        }).ToArray();
        toggles[0].IsOn = true;
        w.Click(150, 40);
        Assert.Equal([false, true, false], toggles.Select(t => t.IsOn));
        // The check mark follows the state: switching T1 on turned T0 off through the group, and
        // that disabled T0's graphic.
        Assert.False(toggles[0].Graphic!.Enabled);
        w.Click(150, 40); // clicking the one that is on cannot switch the group off
        Assert.True(toggles[1].IsOn);
        // The same click that was refused above may now leave the group with none on.
        group.AllowSwitchOff = true;
        w.Click(150, 40);
        Assert.False(group.AnyTogglesOn());
    }

    /// <summary>
    /// Builds a field that covers (100, 100) to (400, 140), so a click at (200, 120) focuses it.
    /// The two lists are filled by listeners while the test runs: Changes gets the value after each
    /// edit, Ends the value when editing stops.
    /// </summary>
    static (InputField Field, List<string> Changes, List<string> Ends) Input(UiWorld w)
    {
        var field = w.AddGraphic<Image>("Input", 100, 100, 300, 40).Node.AddComponent<InputField>();
        var text = w.AddGraphic<Text>("Text", 5, 0, 290, 40, field.Transform);
        text.FontSize = 20;
        field.TextComponent = text;
        var changes = new List<string>();
        var ends = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        field.OnEndEdit.AddListener(ends.Add);
        return (field, changes, ends);
    }

    [Fact]
    public void InputFieldTypesEditsAndEndsEditing()
    {
        var w = new UiWorld();
        var (field, changes, ends) = Input(w);
        w.Click(200, 120);
        Assert.True(field.IsFocused);
        w.Input.Type("Helo");
        w.Frame();
        // Moves the caret between "l" and "o", so the next "l" turns "Helo" into "Hello".
        w.Input.Key(UiKey.Left); w.Frame();
        w.Input.Type("l"); w.Frame();
        w.Input.Key(UiKey.End); w.Frame();
        w.Input.Type("!"); w.Frame();
        w.Input.Key(UiKey.Backspace); w.Frame();
        Assert.Equal("Hello", field.Value);
        // Each frame that edits gives one entry with the whole value, so "Helo" typed in one frame
        // is a single change. Moving the caret with Left and End adds none.
        Assert.Equal(["Helo", "Hello", "Hello!", "Hello"], changes);
        // Shift must be held while the frame handles Home: the selection then runs from the caret
        // at the end back to the start, and the next typed text replaces it.
        w.Input.ShiftHeld = true;
        w.Input.Key(UiKey.Home); w.Frame();
        w.Input.ShiftHeld = false;
        Assert.Equal("Hello", field.SelectedText);
        w.Input.Type("Bye"); w.Frame();
        Assert.Equal("Bye", field.Value);
        w.Input.Key(UiKey.Enter); w.Frame();
        Assert.False(field.IsFocused);
        // Only the final value is reported here; the steps on the way went to the change list.
        Assert.Equal(["Bye"], ends);
    }

    [Fact]
    public void InputFieldTakesTextTypedInTheFrameOfTheClickThatSelectedIt()
    {
        var w = new UiWorld();
        var (field, _, _) = Input(w);
        // Position, press and text are all queued before one Frame, so the press has to select the
        // field before the text is handed out, or the text would be lost.
        w.Input.PointerPosition = new Vector2(200, 120);
        w.Input.Press();
        w.Input.Type("Reloader");
        w.Frame();
        w.Release(200, 120);
        Assert.Equal("Reloader", field.Value);
        // typing with a field already selected goes through the one pass, not twice
        w.Input.Type("!"); w.Frame();
        Assert.Equal("Reloader!", field.Value);
    }

    [Fact]
    public void InputFieldDrawsItsCaretAndSelectionOverTheText()
    {
        var w = new UiWorld();
        var (field, _, _) = Input(w);
        // A blinking caret could be in its hidden phase when the draw list is read; a rate of 0
        // keeps it shown.
        field.CaretBlinkRate = 0;
        field.SelectionColor = new Color(0, 0, 1, 0.5f);
        w.Click(200, 120);
        w.Input.Type("abc"); w.Frame();
        // The last command is drawn on top, so this also proves that the caret lies over the text.
        var caret = w.Draw().Commands.ToArray().Last();
        Assert.Equal(UiDrawKind.Quad, caret.Kind);
        Assert.Equal(field.CaretColor, caret.Color);
        var lastGlyph = w.Draw().Commands.ToArray().Last(c => c.Kind == UiDrawKind.Glyph);
        Assert.True(caret.Rect.x > lastGlyph.Rect.x, "the caret stands after the last character");
        w.Input.ShiftHeld = true;
        w.Input.Key(UiKey.Home); w.Frame();
        var selection = w.Draw().Commands.ToArray().Last();
        Assert.Equal(field.SelectionColor, selection.Color);
        // The selection spans all three letters, which tells it apart from a thin caret quad.
        Assert.True(selection.Rect.width > 10);
    }

    [Fact]
    public void InputFieldRespectsLimitAndContentTypeAndEndsOnClickElsewhere()
    {
        var w = new UiWorld();
        var (field, _, ends) = Input(w);
        field.CharacterLimit = 4;
        field.ContentType = InputContentType.IntegerNumber;
        w.Click(200, 120);
        // The letter is dropped before the limit counts: "12a345" becomes "12345" and is cut to
        // "1234". Counting the "a" would leave only "123".
        w.Input.Type("12a345"); w.Frame();
        Assert.Equal("1234", field.Value);
        // Nothing lies at this point, so the click both ends editing and clears the selection.
        w.Click(700, 500);
        Assert.Equal(["1234"], ends);
        Assert.Null(w.Events.SelectedObject);
    }

    [Fact]
    public void ScrollViewDragsWithInertiaAndSpringsBackFromItsEdges()
    {
        var w = new UiWorld();
        var view = w.AddGraphic<Image>("Scroll", 100, 100, 200, 200).Node.AddComponent<ScrollView>();
        view.Node.AddComponent<RectMask>();
        var content = w.Add("Content", 0, 0, 200, 1000, view.Transform).RectTransform!;
        // Anchored and pivoted at the top left, the content has y = 0 when its top shows, and y
        // grows as it scrolls down. With 1000 units in a view of 200, y can run from 0 to 800.
        content.AnchorMin = content.AnchorMax = new Vector2(0, 1);
        content.Pivot = new Vector2(0, 1);
        content.AnchoredPosition = Vector2.zero;
        view.Content = content;
        view.Horizontal = false;
        w.AddGraphic<Image>("Row", 0, -100, 200, 50, content);
        // drag up by 150 px over five frames, then let go: inertia carries it further
        w.Drag(new Vector2(200, 150), new Vector2(200, 300));
        // The pointer travelled 150 units, so the content must have gone about as far by now and
        // still have upward speed.
        float released = content.AnchoredPosition.y;
        Assert.InRange(released, 145, 200);
        Assert.True(view.Velocity.y > 0);
        w.Frame(10);
        Assert.True(content.AnchoredPosition.y > released);
        Assert.Equal(0, content.AnchoredPosition.x);
        // pull past the top edge: the content follows with resistance and springs back
        w.Frame(300);
        // The long wait lets the earlier motion die out, so leftover speed can't disturb the
        // second drag, which starts from the top edge.
        content.AnchoredPosition = Vector2.zero;
        w.Frame();
        w.Drag(new Vector2(200, 250), new Vector2(200, 150));
        // The pointer went down 100 units; resistance keeps the content from following all the
        // way, so y is below 0 but stays short of -100.
        Assert.InRange(content.AnchoredPosition.y, -99, -1);
        w.Frame(120);
        Assert.Equal(0, content.AnchoredPosition.y, 1);
    }

    [Fact]
    public void ScrollViewWheelMovesAndClampedStopsAtTheEdge()
    {
        var w = new UiWorld();
        var view = w.AddGraphic<Image>("Scroll", 100, 100, 200, 200).Node.AddComponent<ScrollView>();
        // The content is 100 units taller than the view, and that is all there is to scroll.
        var content = w.Add("Content", 0, 0, 200, 300, view.Transform).RectTransform!;
        content.AnchorMin = content.AnchorMax = new Vector2(0, 1);
        content.Pivot = new Vector2(0, 1);
        content.AnchoredPosition = Vector2.zero;
        view.Content = content;
        view.MovementType = ScrollMovement.Clamped;
        w.Input.PointerPosition = new Vector2(200, 200);
        // A negative wheel step scrolls towards the end of the content, which raises y by
        // ScrollSensitivity.
        w.Input.ScrollDelta = new Vector2(0, -1);
        w.Frame();
        Assert.Equal(view.ScrollSensitivity, content.AnchoredPosition.y, 2);
        // The delta is set again for each frame. These steps ask for more than the range holds, so
        // Clamped has to stop y at 300 - 200 = 100, where the normalized position is 0.
        for (int i = 0; i < 10; i++) { w.Input.ScrollDelta = new Vector2(0, -1); w.Frame(); }
        Assert.Equal(100, content.AnchoredPosition.y, 2);
        Assert.Equal(0, view.NormalizedPosition.y, 3);
    }

    [Fact]
    public void DropdownOpensAListAndChoosesAnOption()
    {
        var w = new UiWorld();
        var dropdown = w.AddGraphic<Image>("Dropdown", 100, 400, 200, 40).Node.AddComponent<Dropdown>();
        dropdown.CaptionText = w.AddGraphic<Text>("Caption", 0, 0, 200, 40, dropdown.Transform);
        dropdown.Options = ["Easy", "Normal", "Hard"];
        dropdown.RefreshShownValue();
        var chosen = new List<int>();
        dropdown.OnValueChanged.AddListener(chosen.Add);
        w.Click(150, 420);
        Assert.True(dropdown.IsExpanded);
        // items lie below the control, ItemHeight apart: the third is around y = 400 - 4 - 2.5 * 40
        w.Click(150, 296);
        w.Frame();
        Assert.False(dropdown.IsExpanded);
        // The listener gets the option's index, not its text: 2 is "Hard" in a list counted from
        // 0.
        Assert.Equal([2], chosen);
        Assert.Equal("Hard", dropdown.CaptionText.Value);
        w.Click(150, 420);
        w.Click(700, 50); // outside: closes unchanged
        w.Frame();
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(2, dropdown.Value);
    }

    [Fact]
    public void LongDropdownListsScrollInsideTheScreen()
    {
        var w = new UiWorld();
        var dropdown = w.AddGraphic<Image>("Dropdown", 100, 300, 200, 40).Node.AddComponent<Dropdown>();
        // Forty items of 40 units need 1600, far more than the 600 of the screen, so the list has
        // to be cut short and scroll.
        dropdown.Options = Enumerable.Range(0, 40).Select(i => "Option " + i).ToList();
        // An option from the middle, so a list that opened at its top would fail the scroll check
        // below.
        dropdown.Value = 20;
        w.Click(150, 320);
        // The list node is looked up by name after the click that opens the dropdown.
        var list = Node.Find("Dropdown List")!;
        var corners = new Vector3[4];
        list.RectTransform!.GetWorldCorners(corners);
        // Corner 0 is the lower left and corner 1 the upper left; the 0.01 leaves room for float
        // rounding.
        Assert.True(corners[0].y >= -0.01f && corners[1].y <= 600.01f, "the list stays on the screen");
        var view = list.GetComponent<ScrollView>();
        Assert.NotNull(view);
        Assert.True(view!.Content!.AnchoredPosition.y > 0, "the list opens scrolled towards the chosen option");
        w.Input.PointerPosition = new Vector2(150, 200);
        w.Input.ScrollDelta = new Vector2(0, -1);
        float before = view.Content.AnchoredPosition.y;
        w.Frame();
        Assert.True(view.Content.AnchoredPosition.y > before);
    }
}

/// <summary>
/// Sums the arguments of its calls, so a test sees both that the stored call ran and which number
/// it passed.
/// </summary>
public sealed class ClickCounter : Behaviour
{
    public int Total { get; private set; }

    public void Add(int amount) => Total += amount;
}
