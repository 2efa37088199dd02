namespace KilnEngine.UI;

/// <summary>Fades, disables or hides from the pointer a whole subtree.</summary>
public sealed class CanvasGroup : Behaviour
{
    public float Alpha { get; set; } = 1f;

    /// <summary>False makes every control below non-interactable.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>False lets the pointer pass through the subtree.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>True when every enabled group from <paramref name="node"/> up allows interaction.</summary>
    public static bool AllowsInteraction(Node node)
    {
        for (var t = node.Transform; t is not null; t = t.Parent)
            foreach (var g in t.Node.GetComponents<CanvasGroup>())
                if (g.Enabled && !g.Interactable) return false;
        return true;
    }
}
