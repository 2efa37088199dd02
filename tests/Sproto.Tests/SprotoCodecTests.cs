/*
 * Holds SprotoCodec and SprotoWire to fixed bytes. A small schema is parsed once and shared; each
 * vector pairs a value with its wire form in hex, where spaces are only for reading. Values are
 * encoded, compared, decoded and encoded again, while malformed input must give a FormatException,
 * or -1 when only the unpacked length is asked for.
 */
using Selvaro.Sproto;

namespace Sproto.Tests;

public sealed class SprotoCodecTests
{
    /// <summary>
    /// The 2 in integer(2) means two decimal places: 1.82 becomes 182, and a small number n travels
    /// inline as (n + 1) * 2, here 366 or 6E01.
    /// </summary>
    static readonly SprotoSchema s_schema = SprotoParser.Parse("""
        .Person { name 0 : string  age 1 : integer  marital 2 : boolean  children 3 : *Person }
        .Data { numbers 0 : *integer  bools 1 : *boolean  number 2 : integer  bignumber 3 : integer
                double 4 : double  doubles 5 : *double  fpn 6 : integer(2) }
        """);

    static Dictionary<string, object?> D(params (string, object?)[] fields) => fields.ToDictionary(f => f.Item1, f => f.Item2);

    static string Hex(byte[] b) => Convert.ToHexString(b);

    // The same wire bytes the script module is held to, so both sides of a connection agree.
    static readonly (string Type, Dictionary<string, object?> Value, string Wire)[] s_vectors =
    [
        ("Person", D(("name", "Alice"), ("age", 13L), ("marital", false)), "0300 0000 1C00 0200 05000000 416C696365"),
        ("Person", D(("name", "Bob"), ("age", 40L), ("children", new List<object?> { D(("name", "Alice"), ("age", 13L)), D(("name", "Carol"), ("age", 5L)) })),
            "0400 0000 5200 0100 0000 03000000 426F62 26000000 0F000000 0200 0000 1C00 05000000 416C696365 0F000000 0200 0000 0C00 05000000 4361726F6C"),
        ("Data", D(("numbers", new List<object?> { 1L, 2L, 3L, 4L, 5L })), "0100 0000 15000000 04 01000000 02000000 03000000 04000000 05000000"),
        ("Data", D(("numbers", new List<object?> { (1L << 32) + 1, (1L << 32) + 2 })), "0100 0000 11000000 08 0100000001000000 0200000001000000"),
        ("Data", D(("bools", new List<object?> { false, true, false })), "0200 0100 0000 03000000 000100"),
        ("Data", D(("number", 100000L), ("bignumber", -10000000000L)), "0300 0300 0000 0000 04000000 A0860100 08000000 001CF4ABFDFFFFFF"),
        ("Data", D(("double", 0.01171875), ("doubles", new List<object?> { 0.01171875, 23.0 })),
            "0300 0700 0000 0000 08000000 000000000000883F 11000000 08 000000000000883F 0000000000003740"),
        ("Data", D(("fpn", 1.82)), "0200 0B00 6E01"),
    ];

    [Fact]
    public void Encodes_to_the_wire_bytes_and_decodes_back()
    {
        foreach (var (type, value, wire) in s_vectors)
        {
            var t = s_schema.FindType(type)!;
            var bytes = SprotoCodec.Encode(t, value);
            Assert.Equal(wire.Replace(" ", ""), Hex(bytes));
            var decoded = SprotoCodec.Decode(t, bytes, out int used);
            Assert.Equal(bytes.Length, used);
            // The decoded value is compared by encoding it again, since nested dictionaries and
            // lists do not compare equal by a simple Equals.
            Assert.Equal(Hex(bytes), Hex(SprotoCodec.Encode(t, decoded)));
        }
    }

    /// <summary>
    /// In order: no field count, a missing field, a string of 255 bytes with none present, invalid
    /// UTF-8, a number where name needs a string, and an integer one byte long.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("0100")]
    [InlineData("0100 0000 FF000000")]
    [InlineData("0100 0000 02000000 FFFE")]
    [InlineData("0100 0200")]
    [InlineData("0200 0100 0000 01000000 FF")]
    public void Bad_bytes_throw_a_format_error(string hex) =>
        Assert.Throws<FormatException>(() => SprotoCodec.Decode(s_schema.FindType("Person")!, Convert.FromHexString(hex.Replace(" ", "")), out _));

    [Fact]
    public void A_value_of_the_wrong_kind_names_its_field() =>
        Assert.Contains(".Person.age is integer", Assert.Throws<FormatException>(() => SprotoCodec.Encode(s_schema.FindType("Person")!, D(("age", "old")))).Message);

    /// <summary>
    /// Each set bit in a tag byte stands for one byte that follows, and each tag yields eight: 51
    /// has three bits set, as has 31, so two tags give 16. FF 01 is followed by (1 + 1) * 8 raw
    /// bytes. Input that ends too early gives -1.
    /// </summary>
    [Theory]
    [InlineData("51 08 03 02 31 19 AA 01", 16L)]
    [InlineData("FF01 0102030405060708 090A0B0C0D0E0F10", 16L)]
    [InlineData("00", 8L)]
    [InlineData("FF", -1L)]
    [InlineData("FF01 01", -1L)]
    [InlineData("03 01", -1L)]
    public void Unpacked_length_is_known_before_unpacking(string hex, long length)
    {
        var packed = Convert.FromHexString(hex.Replace(" ", ""));
        Assert.Equal(length, SprotoWire.UnpackedLength(packed));
        if (length >= 0) Assert.Equal(length, SprotoWire.Unpack(packed).Length);
    }
}
