namespace KilnEngine.UI;

/// <summary>Finds world objects under a screen point (the physics backend registers one); hits come nearest first.</summary>
public interface IWorldRaycaster
{
    void Raycast(Vector2 screen, List<UiRaycastHit> hits);
}
