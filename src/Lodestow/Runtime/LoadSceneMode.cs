namespace KilnEngine.Lodestow;

/// <summary>0 replaces the open scenes, 1 adds the new one beside them.</summary>
public enum LoadSceneMode
{
    Single = 0,
    Additive = 1,
}
