using System.Runtime.InteropServices;

namespace KilnEngine.Text;

/// <summary>
/// Line-break opportunities by the Unicode line-breaking rules, from ICU's line break iterator (Debian's
/// libicu). ICU versions its symbol names ("ubrk_open_72"), so the library and the suffix are found at run time.
/// </summary>
sealed unsafe class IcuLineBreaks : IDisposable
{
    const int LineIterator = 2, Done = -1;

    readonly nint m_library;
    readonly delegate* unmanaged<int, byte*, char*, int, int*, nint> m_open;
    readonly delegate* unmanaged<nint, char*, int, int*, void> m_setText;
    readonly delegate* unmanaged<nint, int> m_next;
    readonly delegate* unmanaged<nint, void> m_close;
    nint m_iterator;

    IcuLineBreaks(nint library, string suffix)
    {
        m_library = library;
        m_open = (delegate* unmanaged<int, byte*, char*, int, int*, nint>)NativeLibrary.GetExport(library, "ubrk_open" + suffix);
        m_setText = (delegate* unmanaged<nint, char*, int, int*, void>)NativeLibrary.GetExport(library, "ubrk_setText" + suffix);
        m_next = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(library, "ubrk_next" + suffix);
        m_close = (delegate* unmanaged<nint, void>)NativeLibrary.GetExport(library, "ubrk_close" + suffix);
    }

    /// <summary>Loads the newest libicuuc found in the usual library folders; throws with the reason when there is none.</summary>
    public static IcuLineBreaks Load()
    {
        string[] folders = ["/usr/lib/x86_64-linux-gnu", "/usr/lib/aarch64-linux-gnu", "/usr/lib64", "/usr/lib", "/usr/local/lib"];
        foreach (var folder in folders)
        {
            if (!Directory.Exists(folder)) continue;
            const string prefix = "libicuuc.so.";
            var versions = Directory.EnumerateFiles(folder, "libicuuc.so*").Select(Path.GetFileName)
                .Where(f => f!.Length > prefix.Length && f.StartsWith(prefix, StringComparison.Ordinal))
                .Select(f => f![prefix.Length..].Split('.')[0])
                .Where(v => int.TryParse(v, out _)).Distinct().OrderByDescending(int.Parse);
            foreach (var version in versions)
                if (NativeLibrary.TryLoad(Path.Combine(folder, "libicuuc.so." + version), out var lib))
                {
                    var suffix = NativeLibrary.TryGetExport(lib, "ubrk_open_" + version, out _) ? "_" + version : "";
                    return new IcuLineBreaks(lib, suffix);
                }
        }
        throw new DllNotFoundException("Failed to load 'libicuuc': no ICU common library in " + string.Join(", ", folders) + ".");
    }

    public void Find(string text, int start, int length, Span<bool> breakAfter)
    {
        breakAfter[..length].Clear();
        if (length == 0) return;
        int status = 0;
        fixed (char* p = text)
        {
            if (m_iterator == 0)
            {
                byte* locale = stackalloc byte[] { (byte)'e', (byte)'n', 0 };
                m_iterator = m_open(LineIterator, locale, p + start, length, &status);
            }
            else m_setText(m_iterator, p + start, length, &status);
            if (status > 0 || m_iterator == 0)
                throw new InvalidOperationException($"Failed to find line breaks in '{text.Substring(start, length)}': ICU error {status}.");
            // the iterator reads the text in place, so every boundary is taken before the text is unpinned
            for (int b = m_next(m_iterator); b != Done; b = m_next(m_iterator))
                if (b > 0 && b < length) breakAfter[b - 1] = true;
        }
    }

    public void Dispose()
    {
        if (m_iterator != 0) m_close(m_iterator);
        m_iterator = 0;
    }
}
