/*
 * Covers canvases placed in the world and event triggers. The first test sends one panel through a
 * hand-written camera in both directions: world to screen for drawing, and screen to world for
 * raycasts and local points. The second clicks an image through the scripted input of UiWorld and
 * records which trigger entries fire.
 */
using KilnEngine;
using KilnEngine.UI;

namespace Kiln.Tests.UI;

public class WorldCanvasTests
{
    /// <summary>An orthographic camera looking down +Z: screen = world * 2 + (100, 50).</summary>
    sealed class OrthoCamera : IUiCamera
    {
        public Vector2 WorldToScreen(Vector3 world) => new(world.x * 2 + 100, world.y * 2 + 50);

        /// <summary>
        /// Inverts WorldToScreen for x and y. The ray starts at z = -10, in front of the canvas at
        /// z = 5, and so meets it going forward: screen (130, 65) becomes the origin (15, 7.5,
        /// -10).
        /// </summary>
        public void ScreenPointToRay(Vector2 screen, out Vector3 origin, out Vector3 direction)
        {
            origin = new Vector3((screen.x - 100) / 2, (screen.y - 50) / 2, -10);
            direction = Vector3.forward;
        }
    }

    [Fact]
    public void WorldCanvasDrawsAndIsHitThroughItsCamera()
    {
        var w = new UiWorld();
        var node = new Node("World", typeof(RectTransform));
        var canvas = node.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.WorldCamera = new OrthoCamera();
        var rt = node.RectTransform!;
        rt.SizeDelta = new Vector2(100, 50);
        rt.LocalPosition = new Vector3(0, 0, 5);
        var panel = new Node("Panel", typeof(RectTransform));
        panel.Transform.SetParent(rt, false);
        panel.RectTransform!.SizeDelta = new Vector2(40, 20);
        panel.AddComponent<Image>();
        w.Frame();

        var quad = w.Draw().Commands.ToArray().Single();
        // The 40x20 panel is centred on the world origin, so x runs from -20 * 2 + 100 = 60 to 140
        // and y from -10 * 2 + 50 = 30 to 70.
        Assert.Equal(Rect.MinMaxRect(60, 30, 140, 70), quad.Rect);
        var hits = new List<UiRaycastHit>();
        UiSystem.Raycast(new Vector2(130, 65), hits);
        Assert.Equal("Panel", Assert.Single(hits).Node.Name);
        Assert.True(UiGeometry.ScreenPointToLocalPoint(panel.RectTransform, new Vector2(140, 70), canvas.WorldCamera, out var local));
        Assert.Equal(new Vector2(20, 10), local);
    }

    [Fact]
    public void EventTriggerEntriesReceiveTheirEventType()
    {
        var w = new UiWorld();
        var trigger = w.AddGraphic<Image>("T", 0, 0, 100, 100).Node.AddComponent<EventTrigger>();
        var seen = new List<UiEventType>();
        trigger.Entry(UiEventType.PointerClick).AddListener(_ => seen.Add(UiEventType.PointerClick));
        trigger.Entry(UiEventType.PointerDown).AddListener(_ => seen.Add(UiEventType.PointerDown));
        w.Click(50, 50);
        // The listeners are added click first, so this order comes from the input: press, then
        // release.
        Assert.Equal([UiEventType.PointerDown, UiEventType.PointerClick], seen);
    }
}
