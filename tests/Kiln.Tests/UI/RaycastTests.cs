/*
 * Checks which nodes lie under a point and in what order, and that clicks follow from it. HitNames
 * asks the event system for all hits at a point and returns their node names, nearest first, so
 * most tests compare one list. The rest click and count the calls of a listener. Hits on the UI
 * come before those of world raycasters.
 */
using KilnEngine;
using KilnEngine.UI;

namespace Kiln.Tests.UI;

public class RaycastTests
{
    static List<string> HitNames(UiWorld w, float x, float y)
    {
        var hits = new List<UiRaycastHit>();
        w.Events.RaycastAll(new Vector2(x, y), hits);
        return hits.Select(h => h.Node.Name).ToList();
    }

    [Fact]
    public void NearestFirstFollowsHierarchyAndSiblingOrder()
    {
        var w = new UiWorld();
        var back = w.AddGraphic<Image>("Back", 0, 0, 400, 400);
        w.AddGraphic<Image>("Front", 50, 50, 100, 100);
        // Child is made last but belongs to Back, so Front, a later sibling of Back, still lies
        // over both.
        w.AddGraphic<Image>("Child", 50, 50, 50, 50, back.Transform);
        Assert.Equal(["Front", "Child", "Back"], HitNames(w, 60, 60));
        back.Transform.SetAsLastSibling();
        Assert.Equal(["Child", "Back", "Front"], HitNames(w, 60, 60));
    }

    [Fact]
    public void HigherSortOrderCanvasIsHitFirst()
    {
        var w = new UiWorld();
        w.AddGraphic<Image>("Low", 0, 0, 100, 100);
        var top = new Node("Top", typeof(RectTransform));
        var canvas = top.AddComponent<Canvas>();
        canvas.SortOrder = 5;
        var topImage = new Node("High", typeof(RectTransform));
        topImage.Transform.SetParent(top.Transform, false);
        // Big enough to cover the tested point wherever the new canvas places it.
        topImage.RectTransform!.SizeDelta = new Vector2(10000, 10000);
        topImage.AddComponent<Image>();
        w.Frame();
        Assert.Equal(["High", "Low"], HitNames(w, 50, 50));
        // No frame runs between this and the next raycast, so the new order has to count at once.
        canvas.SortOrder = -1;
        Assert.Equal(["Low", "High"], HitNames(w, 50, 50));

        // a canvas's own raycaster sees only that canvas
        var own = new List<UiRaycastHit>();
        top.AddComponent<UiRaycaster>().Raycast(new Vector2(50, 50), own);
        Assert.Equal(["High"], own.Select(h => h.Node.Name));
    }

    [Fact]
    public void NonTargetsGroupsThatDoNotBlockAndMasksAreSkipped()
    {
        var w = new UiWorld();
        w.AddGraphic<Image>("Base", 0, 0, 400, 400);
        // Three ways to be passed over: Decor is no raycast target, Ghost's group doesn't block,
        // and Clipped counts only inside its 100 by 100 mask, so it is hit at (50, 50) but not at
        // (200, 200).
        w.AddGraphic<Image>("Decor", 0, 0, 400, 400).RaycastTarget = false;
        var group = w.AddGraphic<Image>("Ghost", 0, 0, 400, 400);
        group.Node.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        var mask = w.Add("Mask", 0, 0, 100, 100);
        mask.AddComponent<RectMask>();
        w.AddGraphic<Image>("Clipped", 0, 0, 400, 400, mask.Transform);
        Assert.Equal(["Clipped", "Base"], HitNames(w, 50, 50));
        Assert.Equal(["Base"], HitNames(w, 200, 200));
    }

    [Fact]
    public void ATopGraphicBlocksClicksOnWhatLiesBeneath()
    {
        var w = new UiWorld();
        var button = w.AddGraphic<Image>("Button", 0, 0, 200, 100).Node.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        w.Click(50, 50);
        var cover = w.AddGraphic<Image>("Cover", 0, 0, 100, 100);
        // Cover has no click handler, yet it takes the hit. Events go up to a node's ancestors,
        // not to what lies under it, so the count stays at 1.
        w.Click(50, 50);
        Assert.Equal(1, clicks);
        cover.RaycastTarget = false;
        w.Click(50, 50);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void NonInteractableControlsIgnoreClicks()
    {
        var w = new UiWorld();
        var image = w.AddGraphic<Image>("Button", 0, 0, 200, 100);
        var button = image.Node.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        button.Interactable = false;
        w.Click(50, 50);
        Assert.Equal(0, clicks);
        Assert.Equal(button.Colors.Disabled, image.TintColor);
        button.Interactable = true;
        // The button itself is interactable again, so now only the group around it can stop the
        // click.
        image.Node.AddComponent<CanvasGroup>().Interactable = false;
        w.Click(50, 50);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void WorldRaycastersAddTheirHitsAfterTheUi()
    {
        var w = new UiWorld();
        w.AddGraphic<Image>("Panel", 0, 0, 100, 100);
        var cube = new Node("Cube");
        w.Events.WorldRaycasters.Add(new FixedRaycaster(cube));
        Assert.Equal(["Panel", "Cube"], HitNames(w, 50, 50));
        Assert.Equal(["Cube"], HitNames(w, 500, 500));
    }

    [Fact]
    public void PhysicsRaycasterOnACameraFindsCollidersAndTheyGetClicks()
    {
        var w = new UiWorld();
        var cameraNode = new Node("Camera");
        // The crate stands at the origin, 10 units in front of the camera, so the screen's centre
        // (400, 300) hits it and (700, 100) misses.
        cameraNode.Transform.Position = new Vector3(0, 0, -10);
        cameraNode.AddComponent<Camera>();
        cameraNode.AddComponent<PhysicsRaycaster>();
        var crate = new Node("Crate");
        crate.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
        var trigger = crate.AddComponent<EventTrigger>();
        int clicks = 0;
        trigger.Entry(UiEventType.PointerClick).AddListener(_ => clicks++);
        w.AddGraphic<Image>("Corner", 0, 0, 100, 100);
        Assert.Equal(["Crate"], HitNames(w, 400, 300));
        w.Click(400, 300);
        Assert.Equal(1, clicks);
        // The pointer is over the crate and clicked it, but a hit in the world doesn't count as
        // being over the UI.
        Assert.False(w.Events.IsPointerOverUi());
        Assert.Empty(HitNames(w, 700, 100));
        Assert.Equal(["Corner"], HitNames(w, 50, 50));
    }

    /// <summary>
    /// Reports its node at every point, so at (500, 500), where no image lies, Cube is the only
    /// hit.
    /// </summary>
    sealed class FixedRaycaster(Node node) : IWorldRaycaster
    {
        public void Raycast(Vector2 screen, List<UiRaycastHit> hits) => hits.Add(new UiRaycastHit(node, null, 0, 0, screen, 3f));
    }
}
