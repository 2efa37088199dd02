/*
 * Checks how text and node scale adapt to right-to-left display. The alignment cases pass a
 * `TextLocalization` through `KilnHelper.UpdateArabicHorizontalAlignment` and read the result back
 * from the label. The scale case flips a switch shared by all `AribicSetScaleX` components, so the
 * order of creating nodes, switching and updating decides what each node shows.
 */
using Common.Utils;
using KilnEngine;
using KilnEngine.UI;

namespace Host.Tests.Presentation;

public sealed class RightToLeftTests : IDisposable
{
    public RightToLeftTests() => Engine.Reset();

    /// <summary>
    /// The switch is static, so it outlives a test's nodes and is turned off here to keep later
    /// tests unmirrored.
    /// </summary>
    public void Dispose() => AribicSetScaleX.SetEnabled(false);

    [Theory]
    [InlineData(TextAnchor.UpperLeft, ArabicAlignmentOptions.None, TextAnchor.UpperRight)]
    [InlineData(TextAnchor.MiddleRight, ArabicAlignmentOptions.None, TextAnchor.MiddleLeft)]
    [InlineData(TextAnchor.LowerCenter, ArabicAlignmentOptions.None, TextAnchor.LowerCenter)]
    [InlineData(TextAnchor.MiddleCenter, ArabicAlignmentOptions.Left, TextAnchor.MiddleLeft)]
    [InlineData(TextAnchor.UpperLeft, ArabicAlignmentOptions.Right, TextAnchor.UpperRight)]
    [InlineData(TextAnchor.LowerRight, ArabicAlignmentOptions.Right, TextAnchor.LowerRight)]
    public void Arabic_alignment_wins_else_left_and_right_swap_keeping_the_row(TextAnchor before, ArabicAlignmentOptions arabic, TextAnchor after)
    {
        var label = new Node("Label").AddComponent<TextLocalization>();
        label.Alignment = before;
        label.arabicAlignment = arabic;
        KilnHelper.UpdateArabicHorizontalAlignment(label);
        Assert.Equal(after, label.Alignment);
    }

    /// <summary>
    /// The scale is set before the component is added, because the component records the x it finds
    /// then as `ori_scaleX`.
    /// </summary>
    static AribicSetScaleX Mirrored(float scaleX)
    {
        var node = new Node("Flag");
        node.Transform.LocalScale = new Vector3(scaleX, 2, 3);
        return node.AddComponent<AribicSetScaleX>();
    }

    [Fact]
    public void The_switch_applies_to_objects_made_after_it_and_to_existing_ones_only_when_they_update()
    {
        var before = Mirrored(0.5f);
        Assert.Equal(new Vector3(0.5f, 2, 3), before.Transform.LocalScale);

        KilnHelper.SetAribicScaleXEnabled(true);
        Assert.True(AribicSetScaleX._ActiveAll);
        Assert.Equal(0.5f, before.Transform.LocalScale.x);
        var after = Mirrored(0.5f);
        // The mirrored x is -1, not -0.5: the size 0.5 survives in `ori_scaleX`, from which the
        // update after switching off restores it.
        Assert.Equal(new Vector3(-1, 2, 3), after.Transform.LocalScale);
        Assert.Equal(0.5f, after.ori_scaleX);

        before.ScaleX = -0.25f;
        Assert.Equal(new Vector3(-0.25f, 2, 3), before.Transform.LocalScale);
        KilnHelper.SetAribicScaleXEnabled(false);
        after.UpdateScaleValue();
        Assert.Equal(new Vector3(0.5f, 2, 3), after.Transform.LocalScale);
    }
}
