namespace KilnEngine.UI;

/// <summary>
/// Lists the UI graphics of the canvas it sits on (that canvas's root, with its nested canvases) under a
/// screen point, nearest first. Code that must know whether a point lands on one particular UI asks it;
/// the event system itself raycasts every canvas.
/// </summary>
public sealed class UiRaycaster : Behaviour
{
    /// <summary>Clears <paramref name="hits"/>, then fills it; nothing when disabled or not on a canvas.</summary>
    public void Raycast(Vector2 screen, List<UiRaycastHit> hits)
    {
        hits.Clear();
        if (!IsActiveAndEnabled || Node.GetComponent<Canvas>() is not { } canvas) return;
        UiSystem.Raycast(screen, hits, canvas.RootCanvas);
    }
}
