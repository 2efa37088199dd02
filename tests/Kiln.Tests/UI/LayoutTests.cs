/*
 * Checks where rectangles end up and what is drawn for them: canvas scaling, anchors, layout
 * groups, draw order, masks and the quads an image is split into. Most tests build a UiWorld,
 * whose default screen is 800 by 600, place nodes in it and then read rectangles, world corners or
 * draw commands. Layout groups need a Frame before their results are read. The numbers expected
 * follow from the sizes given in each test.
 */
using KilnEngine;
using KilnEngine.UI;

namespace Kiln.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// The blend is made between logarithms of the two ratios. For 2560 x 360 they are 2 and 0.5,
    /// whose base-2 logs 1 and -1 average to 0, a scale of 1; a plain average would give 1.25.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0f, 1f)]
    [InlineData(2560, 1440, 0.5f, 2f)]
    [InlineData(2560, 720, 0f, 2f)]   // width decides
    [InlineData(2560, 720, 1f, 1f)]   // height decides
    [InlineData(2560, 360, 0.5f, 1f)] // double width, half height cancel out
    public void ScalerBlendsWidthAndHeightLogarithmically(int w, int h, float match, float expected)
    {
        var scaler = new UiWorld().Canvas.Node.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1280, 720);
        scaler.MatchWidthOrHeight = match;
        Assert.Equal(expected, scaler.ComputeScale(w, h), 3);
    }

    [Fact]
    public void RootCanvasCoversTheScreenInReferenceUnits()
    {
        var w = new UiWorld(1600, 900);
        var scaler = w.Canvas.Node.AddComponent<CanvasScaler>();
        // Both ratios are 2 (1600 / 800 and 900 / 450). The root's own rect stays in reference
        // units, while its world corners are in screen pixels.
        scaler.ReferenceResolution = new Vector2(800, 450);
        w.Frame();
        Assert.Equal(new Vector2(800, 450), w.Root.Rect.size);
        var corners = new Vector3[4];
        w.Root.GetWorldCorners(corners);
        Assert.Equal(new Vector3(0, 0, 0), corners[0]);
        Assert.Equal(new Vector3(1600, 900, 0), corners[2]);
    }

    [Fact]
    public void StretchedChildFollowsAnchorsAndOffsets()
    {
        var w = new UiWorld();
        var node = new Node("Panel", typeof(RectTransform));
        node.Transform.SetParent(w.Root, false);
        var rt = node.RectTransform!;
        // The anchors span the full width and the lower half, 800 by 300. The offsets then move
        // the corners: 0 + 10 and 0 + 20, 800 - 30 = 770 and 300 - 40 = 260.
        rt.AnchorMin = new Vector2(0, 0);
        rt.AnchorMax = new Vector2(1, 0.5f);
        rt.OffsetMin = new Vector2(10, 20);
        rt.OffsetMax = new Vector2(-30, -40);
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        Assert.Equal(new Vector3(10, 20, 0), corners[0]);
        Assert.Equal(new Vector3(770, 260, 0), corners[2]);
        // (390, 140) is midway between the corners (10, 20) and (770, 260), so it has to map to
        // the rect's centre.
        Assert.True(UiGeometry.ScreenPointToLocalPoint(rt, new Vector2(390, 140), null, out var local));
        Assert.Equal(rt.Rect.center, local);
    }

    [Theory]
    [InlineData(false, new[] { "A", "B", "C" })]
    [InlineData(true, new[] { "C", "B", "A" })]
    public void HorizontalGroupPlacesChildrenInOrderOrReversed(bool reverse, string[] leftToRight)
    {
        var w = new UiWorld();
        var row = w.Add("Row", 0, 0, 400, 50);
        var group = row.AddComponent<HorizontalLayoutGroup>();
        group.Padding = new Insets(10, 0, 10, 0);
        group.Spacing = 5;
        group.ReverseArrangement = reverse;
        // The widths are 50, 51 and 52, so a gap worked out from the wrong child's width would
        // show.
        foreach (var name in new[] { "A", "B", "C" }) w.Add(name, 0, 0, 50 + name[0] - 'A', 20, row.Transform);
        w.Frame();
        var xs = row.Transform.Children.Select(c => (c.Name, X: ScreenLeft(c))).OrderBy(p => p.X).ToList();
        Assert.Equal(leftToRight, xs.Select(p => p.Name).ToArray());
        Assert.Equal(10, xs[0].X, 2);
        var first = row.Transform.Find(xs[0].Name)!.Node.RectTransform!;
        // The second child starts after the first one's width and the spacing: 10 + 50 + 5 = 65 in
        // order, 10 + 52 + 5 = 67 reversed.
        Assert.Equal(xs[0].X + first.Rect.width + 5, xs[1].X, 2);
    }

    [Fact]
    public void HorizontalGroupCanExpandChildrenToFillTheRow()
    {
        var w = new UiWorld();
        var row = w.Add("Row", 0, 0, 320, 40);
        var group = row.AddComponent<HorizontalLayoutGroup>();
        group.ChildControlWidth = group.ChildForceExpandWidth = true;
        group.ChildControlHeight = group.ChildForceExpandHeight = true;
        group.Spacing = 20;
        // A preferred width of 0 leaves the whole row to be shared out: 320 less two gaps of 20 is
        // 280, a third for each child.
        for (int i = 0; i < 3; i++) w.Add("C" + i, 0, 0, 10, 10, row.Transform).AddComponent<LayoutElement>().PreferredWidth = 0;
        w.Frame();
        Assert.All(row.Transform.Children, c => Assert.True(((RectTransform)c).Rect.size == new Vector2(280f / 3, 40)));
    }

    [Fact]
    public void DrawOrderIsHierarchyThenSiblingIndex()
    {
        var w = new UiWorld();
        var a = w.AddGraphic<Image>("A", 0, 0, 10, 10);
        a.Color = new Color(1, 0, 0);
        w.AddGraphic<Image>("A1", 0, 0, 10, 10, a.Transform).Color = new Color(0, 1, 0);
        w.AddGraphic<Image>("B", 0, 0, 10, 10).Color = new Color(0, 0, 1);
        // Turns each command's colour into a letter: red is A, green its child a, blue B.
        string Order() => string.Concat(w.Draw().Commands.ToArray().Select(c => c.Color.r > 0 ? "A" : c.Color.g > 0 ? "a" : "B"));
        Assert.Equal("AaB", Order());
        // The child moves along with its parent and is still drawn right after it.
        a.Transform.SetAsLastSibling();
        Assert.Equal("BAa", Order());
    }

    [Fact]
    public void MaskClipsItsDescendantsDrawing()
    {
        var w = new UiWorld();
        var mask = w.Add("Mask", 100, 100, 100, 100);
        mask.AddComponent<RectMask>();
        // It covers 150 to 250 on both axes and the mask ends at 200, so the lower left quarter
        // remains and the texture coordinates stop at 0.5.
        w.AddGraphic<Image>("Inside", 50, 50, 100, 100, mask.Transform);
        // Lies wholly outside the mask and must give no command at all.
        w.AddGraphic<Image>("Outside", 300, 300, 10, 10, mask.Transform);
        var cmds = w.Draw().Commands.ToArray();
        var only = Assert.Single(cmds);
        Assert.True(only.Clipped);
        var rect = only.Rect;
        var uv = only.Uv;
        // ClipQuad writes the cut rectangle and texture coordinates back through ref, hence the
        // local copies.
        Assert.True(UiDrawList.ClipQuad(ref rect, ref uv, only.Clip));
        Assert.Equal(Rect.MinMaxRect(150, 150, 200, 200), rect);
        Assert.Equal(Rect.MinMaxRect(0, 0, 0.5f, 0.5f), uv);
    }

    [Theory]
    [InlineData(FillOrigin.LeftOrBottom, 100f, 140f)]
    [InlineData(FillOrigin.RightOrTop, 160f, 200f)]
    public void FilledImageDrawsOnlyItsFilledPart(FillOrigin origin, float xMin, float xMax)
    {
        var w = new UiWorld();
        var image = w.AddGraphic<Image>("Bar", 100, 0, 100, 10);
        image.Type = ImageType.Filled;
        image.FillOrigin = origin;
        // 0.4 of the 100 units is 40, measured from the origin's side: 100 to 140 from the left,
        // 160 to 200 from the right.
        image.FillAmount = 0.4f;
        var quad = Assert.Single(w.Draw().Commands.ToArray());
        Assert.Equal(xMin, quad.Rect.xMin, 3);
        Assert.Equal(xMax, quad.Rect.xMax, 3);
    }

    [Fact]
    public void SlicedImageKeepsCornersAndStretchesTheMiddle()
    {
        var w = new UiWorld();
        var texture = new Texture2D("panel", 64, 64);
        var image = w.AddGraphic<Image>("Panel", 0, 0, 300, 100);
        // The 16 pixel border is a quarter of the 64 pixel texture, so the middle takes 0.25 to
        // 0.75 of it. On screen the borders stay 16 units and the middle fills 16 to 284 by 16 to
        // 84.
        image.Sprite = Sprite.Whole(texture, new Insets(16, 16, 16, 16));
        image.Type = ImageType.Sliced;
        var quads = w.Draw().Commands.ToArray();
        Assert.Equal(9, quads.Length);
        Assert.Equal(Rect.MinMaxRect(0, 0, 16, 16), quads[0].Rect);
        Assert.Equal(Rect.MinMaxRect(16, 16, 284, 84), quads[4].Rect);
        Assert.Equal(Rect.MinMaxRect(0.25f, 0.25f, 0.75f, 0.75f), quads[4].Uv);
    }

    [Fact]
    public void FreeQuadsKeepTheirCornersAndAreDroppedOutsideAMask()
    {
        var list = new UiDrawList();
        // A diamond: its corners touch the sides of the square from 0 to 20, which is the bounding
        // rect the command holds.
        var quad = new UiFreeQuad(new Vector2(10, 0), new Vector2(20, 10), new Vector2(10, 20), new Vector2(0, 10),
            Vector2.zero, Vector2.right, Vector2.one, Vector2.up);
        list.AddFreeQuad(quad, Color.white, null);
        var command = Assert.Single(list.Commands.ToArray());
        Assert.Equal(UiDrawKind.FreeQuad, command.Kind);
        Assert.Equal(Rect.MinMaxRect(0, 0, 20, 20), command.Rect);
        // For a free quad, Glyph is the index into FreeQuads, where the real corners are kept.
        Assert.Equal(quad, list.FreeQuads[command.Glyph]);
        list.Clear();
        // The clip starts at 100, beyond the quad's bounds, so nothing may be added.
        list.CurrentClip = new Rect(100, 100, 10, 10);
        list.AddFreeQuad(quad, Color.white, null);
        Assert.Equal(0, list.Count);
    }

    /// <summary>
    /// Corner 0 is the lower left one, so its x is the left edge on the screen, whatever the parent
    /// or pivot.
    /// </summary>
    static float ScreenLeft(Transform t)
    {
        var corners = new Vector3[4];
        ((RectTransform)t).GetWorldCorners(corners);
        return corners[0].x;
    }
}
