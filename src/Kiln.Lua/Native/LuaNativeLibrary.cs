/*
 * Opens the two native libraries through dlopen and looks up their exports by name. Both handles
 * are static initialisers, so a failed load reaches the caller as a TypeInitializationException
 * wrapping the DllNotFoundException.
 */
using System.Runtime.InteropServices;

namespace KilnEngine.Scripting.Native;

/// <summary>
/// Loads liblua5.3 with RTLD_NOW|RTLD_GLOBAL, so the native modules that <c>require</c> opens later (LPeg,
/// LuaSocket) resolve their Lua symbols against the same library, then the error trampoline next to this assembly.
/// </summary>
static class LuaNativeLibrary
{
    const int RtldNow = 0x002, RtldGlobal = 0x100;
    public const string LuaLibraryName = "liblua5.3.so.0";
    public const string TrampolineName = "libkiln_lua.so";

    [DllImport("libc", EntryPoint = "dlopen")]
    static extern IntPtr DlOpen(string file, int mode);

    [DllImport("libc", EntryPoint = "dlerror")]
    static extern IntPtr DlError();

    public static IntPtr Lua { get; } = Open(LuaLibraryName);

    /// <summary>
    /// An assembly without a file has an empty Location, which leaves the bare file name as second
    /// candidate.
    /// </summary>
    public static IntPtr Trampoline { get; } = Open(Path.Combine(AppContext.BaseDirectory, TrampolineName),
        Path.Combine(Path.GetDirectoryName(typeof(LuaNativeLibrary).Assembly.Location) ?? "", TrampolineName));

    static IntPtr Open(params string[] candidates)
    {
        string reason = "not found";
        foreach (var file in candidates.Distinct())
        {
            // Only paths are tested for existence; a bare name such as liblua5.3.so.0 goes to
            // dlopen's own search. Skipping a missing path also keeps the dlopen error of an
            // earlier candidate as the reason.
            if (file.Contains('/') && !File.Exists(file)) continue;
            var handle = DlOpen(file, RtldNow | RtldGlobal);
            if (handle != IntPtr.Zero) return handle;
            reason = Marshal.PtrToStringUTF8(DlError()) ?? "unknown error";
        }
        throw new DllNotFoundException($"Failed to load native library '{candidates[0]}': {reason}.");
    }

    public static IntPtr Symbol(IntPtr library, string name)
    {
        if (NativeLibrary.TryGetExport(library, name, out var address)) return address;
        throw new EntryPointNotFoundException($"Failed to resolve native symbol '{name}': not exported.");
    }

}
