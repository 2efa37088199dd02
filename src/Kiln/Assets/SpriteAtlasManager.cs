namespace KilnEngine;

/// <summary>
/// Where the engine asks for atlases it does not have: a sprite that names an atlas raises <see cref="AtlasRequested"/>
/// with the atlas name and a callback that takes the atlas. Content systems subscribe and answer.
/// </summary>
public static class SpriteAtlasManager
{
    public static event Action<string, Action<SpriteAtlas?>>? AtlasRequested;

    /// <summary>Raises the request; every subscriber answers it; a subscriber that throws is logged.</summary>
    public static void RequestAtlas(string atlasName, Action<SpriteAtlas?> callback)
    {
        var handlers = AtlasRequested;
        if (handlers is null) return;
        foreach (Action<string, Action<SpriteAtlas?>> h in handlers.GetInvocationList())
        {
            try { h(atlasName, callback); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}
