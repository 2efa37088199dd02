namespace KilnEngine.UI;

/// <summary>
/// Put on a camera's node: the event system then also finds colliders under the pointer, through this camera,
/// after the UI's hits (so pointer events reach world objects the UI does not cover).
/// </summary>
public sealed class PhysicsRaycaster : Behaviour, IWorldRaycaster
{
    static readonly List<PhysicsRaycaster> s_active = new();

    static PhysicsRaycaster() => Engine.WorldReset += s_active.Clear;

    /// <summary>Layers whose colliders receive events.</summary>
    public int EventMask { get; set; } = LayerMask.DefaultRaycastLayers;

    public float MaxDistance { get; set; } = float.PositiveInfinity;

    internal static IReadOnlyList<PhysicsRaycaster> Active => s_active;

    protected override void OnEnabled() => s_active.Add(this);

    protected override void OnDisabled() => s_active.Remove(this);

    public void Raycast(Vector2 screen, List<UiRaycastHit> hits)
    {
        if (GetComponent<Camera>() is not { IsActiveAndEnabled: true } camera) return;
        var ray = camera.ScreenPointToRay(new Vector3(screen.x, screen.y, 0));
        foreach (var hit in Physics.RaycastAll(ray, MaxDistance, EventMask))
            hits.Add(new UiRaycastHit(hit.Node, null, 0, 0, screen, hit.Distance));
    }
}
