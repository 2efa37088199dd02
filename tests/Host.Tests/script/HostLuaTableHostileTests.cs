/*
 * Feeds deep, unclosed and random text to the table parser and checks that it returns a sensible
 * result each time. Dump turns a parsed table into text, which the tests compare with a fixed
 * first entry or with the output of a separate reference scanner.
 */
using System.Text;
using Common.Utils;

namespace Host.Tests.Script;

/// <summary>Table text from outside: nesting, comments that never close, random bytes. Nothing crashes, nothing is slow.</summary>
public class HostLuaTableHostileTests
{
    static string Dump(HostLuaTable t)
    {
        var sb = new StringBuilder();
        // Plain values come before nested tables, each on its own line. The reference scanner must
        // write the same form, so a change here has to be made there too.
        foreach (var (k, v) in t.Value) sb.Append(k).Append('=').Append(v).Append('\n');
        foreach (var (k, v) in t.Table) sb.Append(k).Append(":{").Append(Dump(v)).Append("}\n");
        return sb.ToString();
    }

    [Fact]
    public void Nesting_up_to_the_limit_parses_and_deeper_nesting_is_refused_without_a_crash()
    {
        // The outer v adds one level, so a depth of 2 gives v = {t = {t = {a = 1,}}} with three.
        // MAX_DEPTH - 1 therefore lands exactly on the limit.
        string Nested(int depth) => "v = {" + string.Concat(Enumerable.Repeat("t = {", depth)) + "a = 1," + new string('}', depth) + "}";
        var ok = HostLuaTable.ParseFromStringEx(Nested(HostLuaTable.MAX_DEPTH - 1))!;
        for (int i = 0; i < HostLuaTable.MAX_DEPTH - 1; i++) ok = ok["t"]!;
        Assert.Equal("1", ok.GetField("a"));
        Assert.Null(HostLuaTable.ParseFromStringEx(Nested(HostLuaTable.MAX_DEPTH)));
        Assert.Null(HostLuaTable.ParseFromStringEx(new string('{', 200_000) + new string('}', 200_000)));
        // This entry point answers unusable text with an empty table, where the Ex version returns
        // null.
        Assert.Empty(HostLuaTable.ParseFromString(new string('{', 200_000)).Table);
    }

    // Each of these took the pattern clean-up or the quote counting quadratic time or worse.
    [Theory]
    [InlineData("--[[", "a=1")]
    [InlineData("-- [[ x\n", "a=1")]
    [InlineData("--x", "a=1")]
    [InlineData("\"a,", "a=1")]
    public void Pathological_texts_of_the_size_cap_finish_in_one_pass(string unit, string firstEntry)
    {
        var text = "v = { a = 1, " + string.Concat(Enumerable.Repeat(unit, 16 * 1024 / unit.Length)) + " }";
        var table = HostLuaTable.ParseFromStringEx(text)!;
        Assert.Equal(firstEntry, Dump(table).Split('\n')[0]);
    }

    [Fact]
    public void Fuzz_the_scanner_agrees_with_the_direct_reading_on_random_small_texts()
    {
        const string alphabet = "{}[]=,\"'-\n \tab1";
        // The fixed seed repeats the same texts on each run, so a failure can be reproduced.
        var random = new Random(1919);
        // A positive number in the environment is multiplied by 20. A missing, unreadable or
        // non-positive one gives 20,000 rounds.
        int rounds = int.TryParse(Environment.GetEnvironmentVariable("SELVARO_FUZZ_ROUNDS"), out var n) && n > 0 ? n * 20 : 20_000;
        for (int round = 0; round < rounds; round++)
        {
            // The upper bound is exclusive, so lengths run from 0 to 39 and empty text is covered
            // too.
            var chars = new char[random.Next(0, 40)];
            for (int i = 0; i < chars.Length; i++) chars[i] = alphabet[random.Next(alphabet.Length)];
            var text = new string(chars);
            Assert.True(ReferenceTableScan.Dump(text) == Dump(HostLuaTable.ParseFromString(text)), $"text: {text}");
        }
    }
}
