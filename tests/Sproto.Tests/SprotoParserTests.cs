/*
 * Checks the schema parser on valid text, on a round trip through the binary form and on broken
 * input. Dump flattens a parsed schema to text, so one string comparison covers names, tags,
 * types, keys and protocols. The faults are tested separately, each with a small broken schema and
 * a piece of the message it must give.
 */
using Selvaro.Sproto;

namespace Sproto.Tests;

public sealed class SprotoParserTests
{
    /// <summary>
    /// Person skips tag 2, so the expected tags also show that a tag is read from the text and not
    /// counted from the field's position.
    /// </summary>
    const string Schema = """
        # people and their phones
        .Person {
            name 0 : string
            id 1 : integer
            .Phone {
                number 0 : string
                kind 1 : integer
            }
            phones 3 : *Phone(kind)
            tags 4 : *string
            ratio 5 : integer(2)
            photo 6 : binary
            pairs 7 : *Pair()
        }
        .Pair { key 0 : string  value 1 : integer }
        lookup 1 {
            request { id 0 : integer }
            response Person
        }
        ping 2 { response nil }
        """;

    static string Dump(SprotoSchema schema) => string.Join("\n",
        schema.Types.Select(t => t.Name + ":" + string.Join(",", t.Fields.Select(f =>
            $"{f.Name}/{f.Tag}/{(f.IsArray ? "*" : "")}{f.TypeName}/{f.Key}/{f.IsMap}")))
        .Concat(schema.Protocols.Select(p => $"{p.Name}/{p.Tag}/{p.Request?.Name}/{p.Response?.Name}/{p.Confirm}")));

    [Fact]
    public void Text_gives_types_keys_nested_names_and_protocols_and_survives_the_binary_form()
    {
        var schema = SprotoParser.Parse(Schema);
        Assert.Equal("""
            Pair:key/0/string/-1/False,value/1/integer/-1/False
            Person:name/0/string/-1/False,id/1/integer/-1/False,phones/3/*Person.Phone/1/False,tags/4/*string/-1/False,ratio/5/integer(2)/-1/False,photo/6/binary/-1/False,pairs/7/*Pair/-1/True
            Person.Phone:number/0/string/-1/False,kind/1/integer/-1/False
            lookup.request:id/0/integer/-1/False
            lookup/1/lookup.request/Person/False
            ping/2///True
            """.ReplaceLineEndings("\n"), Dump(schema));
        // Only what Dump prints is compared, so a new schema property is covered here once Dump
        // includes it.
        Assert.Equal(Dump(schema), Dump(SprotoSchema.Parse(schema.ToBinary())));
    }

    [Theory]
    [InlineData(".A { x 0 : integer\n x 1 : string }", "line 2: field x is defined twice")]
    [InlineData(".A { x 0 : integer\n y 0 : string }", "line 2: tag 0 is used twice")]
    [InlineData(".A {\n b 0 : Nobody }", "line 2: unknown type Nobody")]
    [InlineData(".A { b 0 : *A(missing) }", "has no key field missing")]
    [InlineData(".A { b 0 : integer", "expected a name at the end")]
    [InlineData("p 1 { request nil }", "nil request")]
    [InlineData("p 1 {}\nq 1 {}", "line 2: protocol tag 1 is used twice")]
    [InlineData(".A { b 0 : integer(x) }", "bad precision integer(x)")]
    [InlineData(".A { b 0 ; integer }", "unexpected character ';'")]
    public void Faults_name_their_line(string text, string message) =>
        Assert.Contains(message, Assert.Throws<FormatException>(() => SprotoParser.Parse(text)).Message);
}
