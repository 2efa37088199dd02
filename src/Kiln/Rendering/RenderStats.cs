namespace KilnEngine;

/// <summary>Draw commands the backend submitted: counted during a frame, readable for the last finished one.</summary>
public static class RenderStats
{
    static int s_current;

    /// <summary>Draw commands (quads, glyphs, meshes, particle systems) of the last finished frame.</summary>
    public static int DrawCalls { get; private set; }

    public static void Add(int commands) => s_current += commands;

    /// <summary>The backend calls it when a frame's drawing is done.</summary>
    public static void EndFrame()
    {
        DrawCalls = s_current;
        s_current = 0;
    }
}
