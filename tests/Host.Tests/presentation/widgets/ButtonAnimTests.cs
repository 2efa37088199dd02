/*
 * Checks how ButtonAnim changes a button's position, scale, material and label colour. The
 * constructor builds a canvas with one button and its label; the tests then call the pointer
 * handlers directly or toggle Interactable. Press and release act inside the handler call, whereas
 * a change of Interactable is noticed only on the next frame, so those steps need Frame before the
 * result is read.
 */
using KilnEngine;
using KilnEngine.UI;

namespace Host.Tests.Presentation.Widgets;

/// <summary>Without content the two materials do not arrive: the press look keeps the normal material and the disabled look has none.</summary>
public sealed class ButtonAnimTests : IDisposable
{
    readonly Button m_button;
    readonly Image m_image;
    readonly Text m_text;
    readonly ButtonAnim m_anim;
    readonly Material m_normal = new() { Color = new Color(0.2f, 0.6f, 1f) };
    /// <summary>
    /// The handlers are called by hand, so no event system is needed behind the pointer data.
    /// </summary>
    readonly PointerEventData m_pointer = new(null);

    public ButtonAnimTests()
    {
        Engine.Reset();
        Screen.Backend = new HeadlessScreen { Width = 800, Height = 600 };
        var canvas = new Node("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        var node = new Node("Attack", typeof(RectTransform)) { Layer = 5 };
        node.Transform.SetParent(canvas.Transform, false);
        node.RectTransform!.AnchoredPosition = new Vector2(50, 40);
        m_image = node.AddComponent<Image>();
        m_image.Material = m_normal;
        m_button = node.AddComponent<Button>();
        m_button.TargetGraphic = m_image;
        var label = new Node("Label", typeof(RectTransform));
        label.Transform.SetParent(node.Transform, false);
        m_text = label.AddComponent<Text>();
        m_text.Color = new Color(1f, 0.5f, 0f);
        // Added last, when the button, its image and the label whose colour it changes are all in
        // place.
        m_anim = node.AddComponent<ButtonAnim>();
    }

    public void Dispose() => Engine.Reset();

    static void Frame(int n = 1)
    {
        for (int i = 0; i < n; i++) Engine.Loop.Step(1f / 60f);
    }

    /// <summary>
    /// A press moves the button 2 units right and 2 down, from (50, 40) to (52, 38), and scales it
    /// to 0.95. Each effect has its own switch, and the release must undo whichever was applied.
    /// </summary>
    [Theory]
    [InlineData(false, false, 50f, 40f, 1f)] // both off: only the material would change
    [InlineData(true, false, 52f, 38f, 1f)]
    [InlineData(true, true, 52f, 38f, 0.95f)]
    public void A_press_nudges_and_shrinks_as_enabled_and_the_release_restores(bool offset, bool scale, float x, float y, float s)
    {
        m_anim.EnableOffset = offset;
        m_anim.EnableScale = scale;
        Frame(2);
        m_anim.OnPointerDown(m_pointer);
        Assert.True(m_anim.IsPressing);
        Assert.Equal((new Vector2(x, y), s), (m_button.Node.RectTransform!.AnchoredPosition, m_button.Transform.LocalScale.x));
        Assert.Same(m_normal, m_image.Material); // the pressed material did not arrive
        m_anim.OnPointerUp(m_pointer);
        Assert.Equal((new Vector2(50, 40), 1f), (m_button.Node.RectTransform!.AnchoredPosition, m_button.Transform.LocalScale.x));
    }

    [Fact]
    public void The_grey_look_appears_once_the_button_was_interactable_and_then_is_not()
    {
        m_button.Interactable = false;
        Frame(2);
        Assert.Equal((m_normal, new Color(1f, 0.5f, 0f)), (m_image.Material, m_text.Color)); // not interactable from the start: normal look
        m_button.Interactable = true;
        Frame();
        m_button.Interactable = false;
        Frame();
        // Luminance of the label colour (1, 0.5, 0): 0.299 + 0.2935 = 0.5925. Blue is 0, so its
        // term is left out.
        float grey = 0.299f + 0.587f * 0.5f;
        Assert.Null(m_image.Material);
        Assert.True(m_text.Color == new Color(grey, grey, grey, 1f), $"text colour {m_text.Color}");
        m_button.Interactable = true;
        Frame();
        Assert.Equal((m_normal, new Color(1f, 0.5f, 0f)), (m_image.Material, m_text.Color));
    }

    [Fact]
    public void Losing_interactability_during_a_press_restores_the_button_and_ignores_the_release()
    {
        m_anim.EnableOffset = m_anim.EnableScale = true;
        Frame(2);
        m_anim.OnPointerDown(m_pointer);
        m_button.Interactable = false;
        // The button is restored by this frame, not by the release that follows. That release is
        // ignored while the button is not interactable, which is why IsPressing stays true.
        Frame();
        Assert.Equal((new Vector2(50, 40), 1f), (m_button.Node.RectTransform!.AnchoredPosition, m_button.Transform.LocalScale.x));
        m_anim.OnPointerUp(m_pointer);
        Assert.True(m_anim.IsPressing);
    }
}
