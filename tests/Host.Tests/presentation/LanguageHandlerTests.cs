/*
 * Checks how a language page mirrors its layout and sets its texts according to the toggle that is
 * on. The constructor builds the page with its root inactive, fills in the component's fields and
 * then activates it. Each test next sets toggles without notification and steps one frame, so the
 * result comes from the page's first frame or from a direct OnToggleClick call. Reversed gathers
 * the layout flags that the tests compare.
 */
using KilnEngine;
using KilnEngine.UI;

namespace Host.Tests.Presentation;

public class LanguageHandlerTests
{
    readonly LanguageHandler m_page;
    readonly Toggle[] m_toggles;

    public LanguageHandlerTests()
    {
        Engine.Reset();
        var root = new Node("LanguagePage");
        // The root stays inactive until all fields are assigned, so the component does not start
        // with missing references.
        root.SetActive(false);
        // The order here is what the test's index refers to: 0 English, 1 Arabic, 2 Spanish, 3
        // Persian.
        m_toggles = new[] { "English", "Arabic", "Spanish", "Persian" }.Select(name =>
        {
            var node = new Node("Toggle" + name);
            node.Transform.SetParent(root.Transform, false);
            node.AddComponent<HorizontalLayoutGroup>();
            return node.AddComponent<Toggle>();
        }).ToArray();
        m_page = root.AddComponent<LanguageHandler>();
        m_page.toggleEnglish = m_toggles[0];
        m_page.toggleArabic = m_toggles[1];
        m_page.toggleSpanish = m_toggles[2];
        m_page.togglePersian = m_toggles[3];
        m_page.textBack = new Node("Back").AddComponent<Text>();
        m_page.textTitle = new Node("Title").AddComponent<RtlText>();
        m_page.panelTitle = new Node("TitlePanel").AddComponent<HorizontalLayoutGroup>();
        // Recognisable starting texts let a test tell "left alone" from "set to something".
        m_page.textBack.Value = "back before";
        m_page.textTitle.Value = "title before";
        root.SetActive(true);
    }

    /// <summary>
    /// Returns five flags, the four toggles in order and then the title panel, which is why the
    /// test repeats its expected value five times.
    /// </summary>
    bool[] Reversed() => m_toggles.Select(t => t.GetComponent<HorizontalLayoutGroup>()!.ReverseArrangement)
        .Append(m_page.panelTitle!.ReverseArrangement).ToArray();

    [Theory]
    [InlineData(0, false, "en")]
    [InlineData(1, true, "ar")]
    [InlineData(2, false, "es")]
    [InlineData(3, true, "fa")]
    public void The_first_frame_mirrors_the_page_unless_a_left_to_right_language_is_on(int on, bool rtl, string code)
    {
        // Setting the toggle without notification runs no click handler, so the frame step alone
        // must produce the result.
        m_toggles[on].SetIsOnWithoutNotify(true);
        Engine.Loop.Step(1f / 60f);
        Assert.Equal(Enumerable.Repeat(rtl, 5), Reversed());
        Assert.Equal((LanguageHandler.BackText(code), LanguageHandler.TitleText(code)), (m_page.textBack!.Value, m_page.textTitle!.Value));
        Assert.Equal(new[] { m_toggles[0], m_toggles[1], m_toggles[2], m_toggles[3] }, m_page.allToggles);
    }

    [Fact]
    public void With_no_toggle_on_only_the_reversal_applies_and_switching_on_English_turns_it_back()
    {
        // No toggle is on, so no language is chosen and the texts stay as they were, yet the
        // layout is still reversed.
        Engine.Loop.Step(1f / 60f);
        Assert.All(Reversed(), Assert.True);
        Assert.Equal(("back before", "title before"), (m_page.textBack!.Value, m_page.textTitle!.Value));

        m_toggles[0].SetIsOnWithoutNotify(true);
        // English is already on at this point, so an unchanged layout shows that the argument
        // false is what stops the update.
        m_page.OnToggleClick(false); // switched off: nothing happens
        Assert.All(Reversed(), Assert.True);
        m_page.OnToggleClick(true);
        Assert.All(Reversed(), Assert.False);
        // The English texts are expected with their letters in reverse order, so "Back" is stored
        // as "kcaB".
        Assert.Equal(("kcaB", "egaP sgnitteS egaugnaL"), (m_page.textBack.Value, m_page.textTitle.Value));
        Assert.Equal("\uFECB\uFEEE\u062F\u0629", LanguageHandler.BackText("ar"));
    }
}
