namespace KilnEngine;

/// <summary>
/// The running engine: its frame loop, scenes and backend services. There is one per process;
/// tests call <see cref="Reset"/> to start from an empty world.
/// </summary>
public static class Engine
{
    static FrameLoop? s_loop;
    static SceneManager? s_scenes;

    public static FrameLoop Loop => s_loop ??= new FrameLoop();

    public static SceneManager Scenes => s_scenes ??= new SceneManager();

    /// <summary>Raised by <see cref="Reset"/> so that static caches tied to the old world can clear themselves.</summary>
    public static event Action? WorldReset;

    /// <summary>Destroys everything and starts a fresh loop, clock and scene list. Services stay as they are.</summary>
    public static void Reset()
    {
        s_scenes?.DestroyAll();
        s_loop = new FrameLoop();
        s_scenes = new SceneManager();
        MainThread.Capture();
        WorldReset?.Invoke();
    }
}
