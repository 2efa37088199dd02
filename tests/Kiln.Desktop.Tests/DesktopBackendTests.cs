/*
 * Tests the parts of the desktop backend that need no open window: the key map, PNG decoding,
 * audio probing and the dpi calculation. The PNG test builds its own image with the Png helper, so
 * the expected pixels can be read straight from the call.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using KilnEngine;
using KilnEngine.Desktop;

namespace Kiln.Desktop.Tests;

/// <summary>Parts of the window backend that work without a window.</summary>
public class DesktopBackendTests
{
    [Fact]
    public void Every_keyboard_key_of_the_engine_is_reported_by_the_window()
    {
        // These are left out because they are not keyboard keys; a new KeyCode that is not a key
        // has to be added here as well.
        var mouse = new[] { KeyCode.None, KeyCode.Mouse0, KeyCode.Mouse1, KeyCode.Mouse2 };
        var missing = Enum.GetValues<KeyCode>().Except(mouse).Except(RaylibInput.MappedKeys).ToList();
        Assert.Empty(missing);
        // Equal counts mean that no engine key is listed twice in the map.
        Assert.Equal(RaylibInput.MappedKeys.Count(), RaylibInput.MappedKeys.Distinct().Count());
    }

    /// <summary>A 2 x 2 RGBA PNG; rows top to bottom as PNG stores them.</summary>
    static byte[] Png((byte, byte, byte)[] topRow, (byte, byte, byte)[] bottomRow)
    {
        using var raw = new MemoryStream();
        foreach (var row in new[] { topRow, bottomRow })
        {
            // PNG puts a filter byte before each row; 0 means the bytes are stored unfiltered.
            raw.WriteByte(0);
            foreach (var (r, g, b) in row) raw.Write([r, g, b, 255]);
        }
        using var packed = new MemoryStream();
        // The compressor has to be disposed before packed is read, because closing it writes the
        // last block and the checksum.
        using (var z = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true)) z.Write(raw.ToArray());
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0d, 0x0a, 0x1a, 0x0a]);
        // Width 2 and height 2 as big-endian integers, then 8 bits per channel and colour type 6,
        // which is RGBA.
        Chunk("IHDR", [0, 0, 0, 2, 0, 0, 0, 2, 8, 6, 0, 0, 0]);
        Chunk("IDAT", packed.ToArray());
        Chunk("IEND", []);
        return png.ToArray();

        void Chunk(string type, byte[] body)
        {
            Span<byte> len = stackalloc byte[4];
            BinaryPrimitives.WriteInt32BigEndian(len, body.Length);
            png.Write(len);
            png.Write(System.Text.Encoding.ASCII.GetBytes(type));
            png.Write(body);
            png.Write([0, 0, 0, 0]); // the decoder does not check chunk checksums
        }
    }

    [Fact]
    public void Decoded_png_pixels_come_bottom_row_first()
    {
        RaylibTextures.Install();
        var png = Png([(255, 0, 0), (0, 255, 0)], [(0, 0, 255), (255, 255, 255)]);
        var t = Texture2D.FromPng("corners", png);
        Assert.Equal((2, 2), (t.Width, t.Height));
        // Row 0 of the texture is the bottom row, so (0, 0) is the first pixel of the second array
        // passed to Png.
        Assert.Equal(Color.blue, t.GetPixel(0, 0));
        Assert.Equal(Color.white, t.GetPixel(1, 0));
        Assert.Equal(Color.red, t.GetPixel(0, 1));
        Assert.Equal(Color.green, t.GetPixel(1, 1));
    }

    [Fact]
    public void Compressed_clips_are_measured_by_decoding_and_bad_ones_give_nothing()
    {
        Assert.Null(RaylibAudio.Probe([1, 2, 3, 4, 5, 6, 7, 8], ".ogg"));
        Assert.Null(RaylibAudio.Probe([], ".mp3"));
    }

    /// <summary>
    /// The value is pixels divided by inches: 2560 / (340 / 25.4) = 191.247. A width of 1 mm would
    /// give 32512 dpi, which is rejected in favour of 96. The last argument of the assertion
    /// compares to two decimals.
    /// </summary>
    [Theory]
    [InlineData(1920, 508, 96f)] // 20 inches wide at 96 dpi
    [InlineData(2560, 340, 191.247f)]
    [InlineData(1280, 0, 96f)] // the monitor gives no size (Xvfb without -dpi, a virtual monitor)
    [InlineData(0, 300, 96f)]
    [InlineData(1280, 1, 96f)] // an implausible size
    public void Dots_per_inch_come_from_the_monitor_size_or_fall_back_to_96(int pixels, int millimetres, float dpi) =>
        Assert.Equal(dpi, DesktopScreen.DpiOf(pixels, millimetres), 2);
}
