/*
 * Wraps a handful of native OpenGL entry points behind methods that other drawing code can call
 * without caring whether the library loads. State changes and clears go through Call, which runs
 * them as a lambda; Check has its own try block because it must return a result. Both share
 * s_missing: the first failed library or entry point lookup sets it, and later calls return before
 * touching native code. BeginStencil and EndStencil form a pair around the geometry they affect.
 * OpenGL acts on the calling thread's current context, so the window must already exist.
 */
using System.Runtime.InteropServices;

namespace KilnEngine.Desktop;

/// <summary>
/// The OpenGL calls raylib does not wrap: clearing depth or stencil alone, the stencil test, and compiling a
/// shader to read the driver's message when it fails. A missing libGL is logged once and turns these into no-ops.
/// </summary>
internal static partial class GL
{
    const string Lib = "libGL.so.1";
    public const uint DEPTH_BUFFER_BIT = 0x100, STENCIL_BUFFER_BIT = 0x400;
    const uint STENCIL_TEST = 0x0B90, NEVER = 0x0200, KEEP = 0x1E00, REPLACE = 0x1E01;
    public const uint VERTEX_SHADER = 0x8B31, FRAGMENT_SHADER = 0x8B30;
    const uint COMPILE_STATUS = 0x8B81, LINK_STATUS = 0x8B82, INFO_LOG_LENGTH = 0x8B84;
    /// <summary>
    /// Set by Missing and not reset, so one absent entry point switches off the whole class, not
    /// just that function.
    /// </summary>
    static bool s_missing;

    [LibraryImport(Lib, EntryPoint = "glClear")] private static partial void glClear(uint mask);
    [LibraryImport(Lib, EntryPoint = "glClearStencil")] private static partial void glClearStencil(int s);
    [LibraryImport(Lib, EntryPoint = "glEnable")] private static partial void glEnable(uint cap);
    [LibraryImport(Lib, EntryPoint = "glDisable")] private static partial void glDisable(uint cap);
    [LibraryImport(Lib, EntryPoint = "glStencilFunc")] private static partial void glStencilFunc(uint func, int reference, uint mask);
    [LibraryImport(Lib, EntryPoint = "glStencilOp")] private static partial void glStencilOp(uint fail, uint zfail, uint zpass);
    [LibraryImport(Lib, EntryPoint = "glStencilMask")] private static partial void glStencilMask(uint mask);
    [LibraryImport(Lib, EntryPoint = "glColorMask")] private static partial void glColorMask(byte r, byte g, byte b, byte a);
    [LibraryImport(Lib, EntryPoint = "glCreateShader")] private static partial uint glCreateShader(uint type);
    [LibraryImport(Lib, EntryPoint = "glShaderSource")] private static unsafe partial void glShaderSource(uint shader, int count, byte** text, int* lengths);
    [LibraryImport(Lib, EntryPoint = "glCompileShader")] private static partial void glCompileShader(uint shader);
    [LibraryImport(Lib, EntryPoint = "glGetShaderiv")] private static unsafe partial void glGetShaderiv(uint shader, uint name, int* value);
    [LibraryImport(Lib, EntryPoint = "glGetShaderInfoLog")] private static unsafe partial void glGetShaderInfoLog(uint shader, int size, int* length, byte* log);
    [LibraryImport(Lib, EntryPoint = "glDeleteShader")] private static partial void glDeleteShader(uint shader);
    [LibraryImport(Lib, EntryPoint = "glCreateProgram")] private static partial uint glCreateProgram();
    [LibraryImport(Lib, EntryPoint = "glAttachShader")] private static partial void glAttachShader(uint program, uint shader);
    [LibraryImport(Lib, EntryPoint = "glLinkProgram")] private static partial void glLinkProgram(uint program);
    [LibraryImport(Lib, EntryPoint = "glGetProgramiv")] private static unsafe partial void glGetProgramiv(uint program, uint name, int* value);
    [LibraryImport(Lib, EntryPoint = "glGetProgramInfoLog")] private static unsafe partial void glGetProgramInfoLog(uint program, int size, int* length, byte* log);
    [LibraryImport(Lib, EntryPoint = "glDeleteProgram")] private static partial void glDeleteProgram(uint program);

    /// <summary>
    /// Leaves the stencil as it is, so marks written by earlier drawing still count.
    /// </summary>
    public static void ClearDepth() => Call(() => glClear(DEPTH_BUFFER_BIT));

    /// <summary>Clears depth and stencil (to 0) for drawing that starts over on top of what is there.</summary>
    public static void ClearDepthAndStencil() => Call(() =>
    {
        // glClear obeys the stencil write mask, and BeginStencil can set that to 0, which would
        // make the clear do nothing.
        glStencilMask(0xFF);
        glClearStencil(0);
        glClear(DEPTH_BUFFER_BIT | STENCIL_BUFFER_BIT);
    });

    /// <summary>
    /// Draws from now on only where the stencil compares with <paramref name="reference"/> by the engine's
    /// comparison code (1 never ... 8 always), writing the reference where it passes when asked, and the colour
    /// only when asked.
    /// </summary>
    public static void BeginStencil(int compareCode, int reference, bool replace, bool writeColor) => Call(() =>
    {
        glEnable(STENCIL_TEST);
        // OpenGL numbers its eight comparisons consecutively from NEVER, so code 1 gives 0x200
        // (never), 3 gives 0x202 (equal) and 8 gives 0x207 (always). The clamp keeps an
        // out-of-range code inside that run: 0 acts as 1, and 12 as 8.
        glStencilFunc(NEVER + (uint)(Math.Clamp(compareCode, 1, 8) - 1), reference, 0xFF);
        // The first two KEEPs cover a failed stencil test and a failed depth test, so the
        // reference is written only where a pixel passes both.
        glStencilOp(KEEP, KEEP, replace ? REPLACE : KEEP);
        // Without replace the mask of 0 blocks stencil writes altogether, so a shape that only
        // tests cannot alter the marks.
        glStencilMask(replace ? 0xFFu : 0u);
        byte c = writeColor ? (byte)1 : (byte)0;
        glColorMask(c, c, c, c);
    });

    /// <summary>
    /// Opens both write masks again for whatever draws next. The comparison and operation set by
    /// BeginStencil stay behind, but have no effect while the test is disabled.
    /// </summary>
    public static void EndStencil() => Call(() =>
    {
        glDisable(STENCIL_TEST);
        glStencilMask(0xFF);
        glColorMask(1, 1, 1, 1);
    });

    /// <summary>Compiles and links the two stages to test them; null when they work, else the driver's message.</summary>
    public static unsafe string? Check(string vertex, string fragment)
    {
        // Null here means only that nothing could be tested, so a caller must still check its own
        // load of the shader.
        if (s_missing) return null;
        try
        {
            // A failed Compile has already deleted its shader, which is why this early return has
            // nothing to release, while the fragment failure below deletes just the vertex shader.
            uint vs = Compile(VERTEX_SHADER, vertex, out var vsError);
            if (vsError is not null) return "vertex stage: " + vsError;
            uint fs = Compile(FRAGMENT_SHADER, fragment, out var fsError);
            if (fsError is not null) { glDeleteShader(vs); return "fragment stage: " + fsError; }
            uint program = glCreateProgram();
            glAttachShader(program, vs);
            glAttachShader(program, fs);
            // Two stages that compile alone can still fail together, for example when the fragment
            // stage reads an input whose type differs from the vertex stage's output.
            glLinkProgram(program);
            int ok;
            glGetProgramiv(program, LINK_STATUS, &ok);
            string? error = ok != 0 ? null : "link: " + InfoLog(program, program: true);
            // The program is only a probe. Deleting it first detaches both shaders, so the two
            // deletes after it free them at once.
            glDeleteProgram(program);
            glDeleteShader(vs);
            glDeleteShader(fs);
            return error;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Missing(e);
            return null;
        }
    }

    /// <summary>
    /// Returns a live shader that the caller must delete when error is null; otherwise the shader
    /// is already deleted and the returned id must not be used.
    /// </summary>
    static unsafe uint Compile(uint type, string source, out string? error)
    {
        uint shader = glCreateShader(type);
        var bytes = System.Text.Encoding.UTF8.GetBytes(source);
        fixed (byte* p = bytes)
        {
            byte* text = p;
            // The length is counted in UTF-8 bytes, not characters, and is passed explicitly
            // because the array has no terminating zero.
            int length = bytes.Length;
            glShaderSource(shader, 1, &text, &length);
        }
        glCompileShader(shader);
        int ok;
        glGetShaderiv(shader, COMPILE_STATUS, &ok);
        // The log has to be read before the delete on the next line, since it belongs to the
        // shader object.
        error = ok != 0 ? null : InfoLog(shader, program: false);
        if (error is not null) glDeleteShader(shader);
        return shader;
    }

    /// <summary>
    /// Shaders and programs have separate query functions, so the flag must match the kind of id
    /// passed in.
    /// </summary>
    static unsafe string InfoLog(uint id, bool program)
    {
        int length;
        if (program) glGetProgramiv(id, INFO_LOG_LENGTH, &length); else glGetShaderiv(id, INFO_LOG_LENGTH, &length);
        // The reported length includes the terminating zero, so 1 means an empty log just as 0
        // means none.
        if (length <= 1) return "no message from the driver";
        var buffer = new byte[length];
        fixed (byte* b = buffer)
        {
            int written;
            if (program) glGetProgramInfoLog(id, length, &written, b); else glGetShaderInfoLog(id, length, &written, b);
            // written excludes the terminating zero, which keeps it out of the string.
            return System.Text.Encoding.UTF8.GetString(buffer, 0, Math.Max(0, written)).Trim();
        }
    }

    /// <summary>
    /// Only lookup failures are swallowed; an exception of another type thrown by the action
    /// reaches the caller.
    /// </summary>
    static void Call(Action action)
    {
        if (s_missing) return;
        try { action(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { Missing(e); }
    }

    /// <summary>
    /// Callers test s_missing first, which is what limits the warning to the first failure.
    /// </summary>
    static void Missing(Exception e)
    {
        s_missing = true;
        Log.Warning("Failed to call OpenGL '{0}': {1}", Lib, e.Message);
    }
}
