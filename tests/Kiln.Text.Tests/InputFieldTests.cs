using KilnEngine;
using KilnEngine.UI;

namespace Kiln.Text.Tests;

public class InputFieldTests
{
    [Fact]
    public void Arrow_keys_in_a_field_of_mixed_text_move_the_caret_the_way_the_screen_shows()
    {
        Engine.Reset();
        Screen.Backend = new HeadlessScreen { Width = 800, Height = 600 };
        var input = new ScriptedUiInput { PointerPosition = new Vector2(-100, -100) };
        var canvas = new Node("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        var events = new Node("EventSystem").AddComponent<EventSystem>();
        events.Input = input;
        var fieldNode = new Node("Field", typeof(RectTransform));
        fieldNode.Transform.SetParent(canvas.Transform, false);
        fieldNode.AddComponent<Image>();
        var field = fieldNode.AddComponent<InputField>();
        var textNode = new Node("Text", typeof(RectTransform));
        textNode.Transform.SetParent(fieldNode.Transform, false);
        field.TextComponent = textNode.AddComponent<KilnEngine.UI.Text>();
        void Frame() => Engine.Loop.Step(1f / 60f);
        Frame();
        events.SetSelectedObject(fieldNode);
        Frame();

        input.Type("abc سلام"); Frame();
        Assert.Equal(8, field.CaretPosition); // after the Persian word: at its left end, next to the space
        input.Key(UiKey.Right); Frame();
        Assert.Equal(7, field.CaretPosition); // into the word from its left: one letter back in the text
        input.Key(UiKey.Left); Frame();
        input.Key(UiKey.Left); Frame();
        Assert.Equal(3, field.CaretPosition); // out of the word and over the space, to the end of "abc"
    }
}
