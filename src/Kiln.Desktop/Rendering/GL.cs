using System.Runtime.InteropServices;

namespace KilnEngine.Desktop;

/// <summary>The one OpenGL call raylib does not wrap: clearing depth alone (overlay cameras, depth-only clears).</summary>
internal static partial class GL
{
    const uint DEPTH_BUFFER_BIT = 0x100;
    static bool s_missing;

    [LibraryImport("libGL.so.1", EntryPoint = "glClear")]
    private static partial void glClear(uint mask);

    public static void ClearDepth()
    {
        if (s_missing) return;
        try { glClear(DEPTH_BUFFER_BIT); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            s_missing = true;
            Log.Warning("Failed to clear the depth buffer '{0}': {1}", "libGL.so.1", e.Message);
        }
    }
}
