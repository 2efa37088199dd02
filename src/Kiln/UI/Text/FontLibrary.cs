namespace KilnEngine.UI;

/// <summary>
/// Finds the system's fonts at run time. The default chain covers Latin, Greek and Cyrillic (Noto Sans),
/// Arabic and Persian (Noto Sans Arabic) and CJK (Noto Sans CJK, simplified Chinese face), then broad
/// fallbacks. Missing files are skipped; when none is found the default font is a placeholder and that is
/// logged once.
/// </summary>
public static class FontLibrary
{
    static readonly (string File, int Index)[] s_defaultChain =
    [
        ("NotoSans-Regular.ttf", 0),
        ("NotoSansArabic-Regular.ttf", 0),
        ("NotoSansCJK-Regular.ttc", 2),
        ("DejaVuSans.ttf", 0),
        ("DroidSansFallbackFull.ttf", 0),
    ];

    static Font? s_default;
    static bool s_warned;

    /// <summary>Folders searched for font files, most specific first. <c>SELVARO_FONT_DIRS</c> (colon-separated) comes first.</summary>
    public static List<string> SearchFolders { get; } = DefaultFolders();

    /// <summary>The default fallback chain (created on first use).</summary>
    public static Font Default
    {
        get
        {
            if (s_default is not null) return s_default;
            var sources = s_defaultChain.Select(f => FindFile(f.File) is { } p ? new FontSource(p, f.Index) : (FontSource?)null)
                .OfType<FontSource>().ToList();
            s_default = new Font("Default", sources);
            // no file at all is worth telling; files the box engine does not open are its nature, not a fault
            if (sources.Count == 0 && !s_warned)
            {
                s_warned = true;
                Log.Error("Failed to find a font in '{0}': text is drawn as boxes (install fonts-noto-core and fonts-noto-cjk).",
                    string.Join(":", SearchFolders));
            }
            return s_default;
        }
        set => s_default = value;
    }

    /// <summary>The full path of a font file name, searched recursively in <see cref="SearchFolders"/>; null when absent.</summary>
    public static string? FindFile(string fileName)
    {
        if (fileName.Contains('/') || fileName.Contains('\\') || fileName.Contains("..")) return null;
        foreach (var folder in SearchFolders)
        {
            if (!Directory.Exists(folder)) continue;
            try
            {
                var hit = Directory.EnumerateFiles(folder, fileName, SearchOption.AllDirectories).FirstOrDefault();
                if (hit is not null) return hit;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return null;
    }

    static List<string> DefaultFolders()
    {
        var list = new List<string>();
        var env = Environment.GetEnvironmentVariable("SELVARO_FONT_DIRS");
        if (!string.IsNullOrEmpty(env)) list.AddRange(env.Split(':', StringSplitOptions.RemoveEmptyEntries));
        list.Add("/usr/share/fonts");
        list.Add("/usr/local/share/fonts");
        return list;
    }
}
