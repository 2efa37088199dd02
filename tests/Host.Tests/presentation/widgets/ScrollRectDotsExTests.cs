/*
 * Checks the row of page dots that accompanies a snapping list: how many dots there are, where
 * they lie, which one is current and what a click does. Each test builds a horizontal list of 200
 * px cards, hands the list, a container and a dot template to the dots component, loads data,
 * calls UpdateDots and lets frames pass before it looks. The current dot is recognised by being
 * the one that is not interactable.
 */
using KilnEngine;
using KilnEngine.UI;

namespace Host.Tests.Presentation.Widgets;

public sealed class ScrollRectDotsExTests
{
    /// <summary>Runs an action once inside a frame's dispatch, as a click handler does.</summary>
    sealed class InFrame : Behaviour
    {
        public Action? Run;
        /// <summary>
        /// Run is cleared after the call, so the action happens in one frame only. An action that
        /// assigned Run again from inside itself would have that assignment wiped.
        /// </summary>
        protected override void OnFrame() { Run?.Invoke(); Run = null; }
    }

    [Fact]
    public void A_pager_opened_and_filled_inside_a_frame_marks_the_first_dot_as_current()
    {
        var world = new ListWorld(ItemLayoutType.Horizontal, 300, 200, false, ("Card", 200, 200));
        world.List.m_SnapEnable = true;
        world.List.m_SnapPivot = new Vector2(0.5f, 0.5f);
        var pager = new Node("Pager", typeof(RectTransform));
        pager.Transform.SetParent(world.List.Node.Transform.Parent, false);
        world.List.Node.Transform.SetParent(pager.Transform, false);
        var container = new Node("Dots", typeof(RectTransform)).RectTransform!;
        container.SetParent(pager.Transform, false);
        var template = new Node("Dot", typeof(RectTransform));
        template.Transform.SetParent(container, false);
        template.RectTransform!.SizeDelta = new Vector2(24, 16);
        template.AddComponent<Button>();
        // The pager is switched off before the component is added and its fields are filled, so it
        // first becomes active inside the action below, with its references already in place.
        pager.SetActive(false);
        var dots = pager.AddComponent<ScrollRectDotsEx>();
        dots.m_Scroll = world.List;
        dots.m_SnapDots = container;
        dots.m_SnapDotTemplate = template;
        dots.m_SnapDotMax = 5;
        world.Frame();

        // the dots' delayed update and the list's first snap both come before the pager's first frame
        new Node("Tab").AddComponent<InFrame>().Run = () =>
        {
            pager.SetActive(true);
            world.Load(8);
            dots.UpdateDots();
        };
        world.Frame(3);
        // Eight cards share five dots, and the first is current although nothing has been scrolled
        // or clicked.
        Assert.Equal([false, true, true, true, true], dots.Dots.Select(d => d.Interactable));
    }

    [Fact]
    public void One_dot_per_item_up_to_the_maximum_and_the_current_one_is_not_clickable()
    {
        var world = new ListWorld(ItemLayoutType.Horizontal, 300, 200, false, ("Card", 200, 200));
        world.List.m_SnapEnable = true;
        world.List.m_SnapPivot = new Vector2(0.5f, 0);
        var container = new Node("Dots", typeof(RectTransform)).RectTransform!;
        container.SetParent(world.List.Node.Transform.Parent, false);
        var template = new Node("Dot", typeof(RectTransform));
        template.Transform.SetParent(container, false);
        template.RectTransform!.SizeDelta = new Vector2(24, 16);
        template.AddComponent<Button>();
        var dots = new Node("Pager").AddComponent<ScrollRectDotsEx>();
        dots.m_Scroll = world.List;
        dots.m_SnapDots = container;
        dots.m_SnapDotTemplate = template;
        dots.m_SnapDotMax = 5;
        var clicked = new List<int>();
        dots.SetDotClickFunc(clicked.Add);
        world.Frame();
        // The template only serves as the model for the dots and is hidden itself, so it does not
        // show up as an extra one.
        Assert.False(template.ActiveSelf);

        world.Load(8);
        dots.UpdateDots();
        world.Settle();
        Assert.Equal(5, dots.Dots.Count);
        Assert.Equal([false, true, true, true, true], dots.Dots.Select(d => d.Interactable));
        Assert.Equal(new Vector2(5 * 24, 16), container.SizeDelta);
        Assert.Equal([0f, 24, 48, 72, 96], dots.Dots.Select(d => d.Node.RectTransform!.AnchoredPosition.x));

        dots.Dots[3].OnClick.Invoke();
        world.Settle();
        Assert.Equal([3], clicked);
        Assert.Equal(3, world.List.SnapIndex);
        // Card 3 has its centre at 3 * 200 + 100 = 700 and half the view is 150, so the content
        // comes to rest at -550.
        Assert.Equal(-(3 * 200 + 100) + 150, world.Content.AnchoredPosition.x, 1);
        Assert.Equal([true, true, true, false, true], dots.Dots.Select(d => d.Interactable));

        world.Load(2);
        dots.UpdateDots();
        world.Frame(2);
        // With two items, three of the five dots are only switched off.
        Assert.Equal([true, true, false, false, false], dots.Dots.Select(d => d.Node.ActiveSelf));
        Assert.Equal(5, dots.Dots.Count); // dots are never destroyed
    }
}
