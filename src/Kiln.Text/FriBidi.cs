using System.Runtime.InteropServices;

namespace KilnEngine.Text;

/// <summary>The few calls of GNU FriBidi (Debian's libfribidi0) that resolve and reorder paragraphs.</summary>
static unsafe partial class FriBidi
{
    const string Lib = "libfribidi.so.0";

    // paragraph types: strong left-to-right / right-to-left, or weak (first strong letter, else that side)
    public const uint ParLtr = 0x110, ParRtl = 0x111, ParWeakLtr = 0x20, ParWeakRtl = 0x21;

    [LibraryImport(Lib, EntryPoint = "fribidi_get_bidi_types")]
    public static partial void GetBidiTypes(uint* text, int length, uint* types);

    [LibraryImport(Lib, EntryPoint = "fribidi_get_bracket_types")]
    public static partial void GetBracketTypes(uint* text, int length, uint* types, uint* brackets);

    /// <summary>Returns the highest level + 1, or 0 on failure; <paramref name="baseDirection"/> comes back resolved.</summary>
    [LibraryImport(Lib, EntryPoint = "fribidi_get_par_embedding_levels_ex")]
    public static partial sbyte GetParEmbeddingLevels(uint* types, uint* brackets, int length, uint* baseDirection, sbyte* levels);

    [LibraryImport(Lib, EntryPoint = "fribidi_reorder_line")]
    public static partial sbyte ReorderLine(uint flags, uint* types, int length, int offset, uint baseDirection, sbyte* levels, uint* visualText, int* map);
}
