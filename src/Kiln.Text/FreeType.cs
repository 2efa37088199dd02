using System.Runtime.InteropServices;

namespace KilnEngine.Text;

/// <summary>
/// The FreeType calls (Debian's libfreetype6) that rasterise a glyph by id, with the field offsets of the
/// face and glyph slot records on 64-bit Linux (FreeType 2.10 and later).
/// </summary>
static unsafe partial class FreeType
{
    const string Lib = "libfreetype.so.6";

    public const int LoadRender = 1 << 2, LoadTargetLight = 1 << 16;

    // FT_FaceRec.glyph; FT_GlyphSlotRec.bitmap (rows, width, pitch, buffer, pixel_mode), bitmap_left, bitmap_top
    public const int FaceGlyph = 152, SlotRows = 152, SlotWidth = 156, SlotPitch = 160, SlotBuffer = 168, SlotPixelMode = 178, SlotLeft = 192, SlotTop = 196;

    public const byte PixelModeGray = 2;

    [LibraryImport(Lib, EntryPoint = "FT_Init_FreeType")]
    public static partial int Init(out nint library);

    [LibraryImport(Lib, EntryPoint = "FT_New_Face", StringMarshalling = StringMarshalling.Utf8)]
    public static partial int NewFace(nint library, string path, nint index, out nint face);

    [LibraryImport(Lib, EntryPoint = "FT_Set_Pixel_Sizes")]
    public static partial int SetPixelSizes(nint face, uint width, uint height);

    [LibraryImport(Lib, EntryPoint = "FT_Load_Glyph")]
    public static partial int LoadGlyph(nint face, uint glyph, int flags);
}
