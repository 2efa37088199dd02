/*
 * Turns schema text into a linked SprotoSchema in three steps. Tokens first cuts the whole text
 * into words and symbols; Parse, ReadType and ReadBody then descend through them and collect plain
 * records in which types are still named by strings. Build runs last, once the names are all
 * known, and replaces those strings with objects, tags and indices, so a type may be used before
 * it is declared. The reading methods share one Tokens cursor and one flat list of types, where
 * nesting survives only in dotted names such as Bag.Slot.
 */
using System.Text;

namespace Selvaro.Sproto;

/// <summary>
/// Reads a schema from its text form: struct types (".Name { field tag : type }", nested types inside),
/// arrays ("*type"), keyed arrays ("*Type(key)") and maps ("*Type()"), fixed-point integers ("integer(2)"),
/// protocols ("name tag { request T  response { ... } }", "response nil"); "#" starts a comment.
/// </summary>
public static class SprotoParser
{
    /// <summary>
    /// Key keeps three cases apart: null when no parentheses follow the type, empty for "()",
    /// otherwise the text inside, which is a precision for an integer and a field name for a
    /// struct. Line lets Build report a fault long after the cursor has moved on.
    /// </summary>
    sealed record FieldText(string Name, int Tag, string TypeText, bool IsArray, string? Key, int Line);

    sealed class TypeText(string name)
    {
        public string Name { get; } = name;
        public List<FieldText> Fields { get; } = [];
    }

    /// <summary>Throws <see cref="FormatException"/> naming the line of the first fault.</summary>
    public static SprotoSchema Parse(string text)
    {
        var tokens = new Tokens(text);
        var types = new List<TypeText>();
        var protocols = new List<(string Name, int Tag, string? Request, string? Response, bool Confirm, int Line)>();
        while (!tokens.AtEnd)
        {
            // A leading dot tells a type from a protocol.
            if (tokens.TryTake("."))
                ReadType(tokens, "", types);
            else
            {
                int line = tokens.Line;
                var name = tokens.Word();
                int tag = tokens.Number();
                tokens.Expect("{");
                string? request = null, response = null;
                bool confirm = false;
                // An unclosed body cannot loop forever: at the end of the text TryTake stays false
                // and Word throws.
                while (!tokens.TryTake("}"))
                {
                    var part = tokens.Word();
                    if (part is not ("request" or "response")) throw tokens.Fault($"'{part}' in protocol {name}; expected request or response");
                    string? typeName;
                    if (tokens.Peek() == "{")
                    {
                        // An inline body becomes an ordinary type named after its protocol: "login
                        // 1 { request { ... } }" adds login.request, which Build then looks up
                        // like a name written out.
                        typeName = name + "." + part;
                        ReadBody(tokens, typeName, types);
                    }
                    else
                    {
                        typeName = tokens.Word();
                        if (typeName == "nil")
                        {
                            if (part == "request") throw tokens.Fault($"protocol {name} has a nil request");
                            typeName = null;
                            // A nil response leaves no type, just like a response that was not
                            // written at all; this flag tells the two apart.
                            confirm = true;
                        }
                    }
                    if (part == "request") request = typeName;
                    else response = typeName;
                }
                protocols.Add((name, tag, request, response, confirm, line));
            }
        }
        return Build(types, protocols);
    }

    static void ReadType(Tokens tokens, string outer, List<TypeText> types)
    {
        var name = tokens.Word();
        ReadBody(tokens, outer.Length == 0 ? name : outer + "." + name, types);
    }

    static void ReadBody(Tokens tokens, string fullName, List<TypeText> types)
    {
        var type = new TypeText(fullName);
        types.Add(type);
        tokens.Expect("{");
        while (!tokens.TryTake("}"))
        {
            if (tokens.TryTake("."))
            {
                ReadType(tokens, fullName, types);
                continue;
            }
            int line = tokens.Line;
            var name = tokens.Word();
            int tag = tokens.Number();
            tokens.Expect(":");
            bool array = tokens.TryTake("*");
            var typeText = tokens.Word();
            string? key = null;
            if (tokens.TryTake("("))
            {
                // The closing parenthesis is left for the Expect below. "()" gives an empty key,
                // "(2)" goes through Number and comes back as "2", "(id)" is taken as a name, and
                // at the end of the text Word throws.
                key = tokens.Peek() == ")" ? "" : tokens.Peek() is { } k && char.IsAsciiDigit(k[0]) ? tokens.Number().ToString() : tokens.Word();
                tokens.Expect(")");
            }
            type.Fields.Add(new FieldText(name, tag, typeText, array, key, line));
        }
    }

    /// <summary>
    /// Works in passes, since each needs the one before it complete: types, fields, keys,
    /// protocols, and last the indices.
    /// </summary>
    static SprotoSchema Build(List<TypeText> texts, List<(string Name, int Tag, string? Request, string? Response, bool Confirm, int Line)> protocols)
    {
        var schema = new SprotoSchema();
        var byName = new Dictionary<string, SprotoType>(StringComparer.Ordinal);
        // The position in this order is the index by which the binary form names a type, so it
        // depends on the names alone, not on their order in the text or on the culture.
        foreach (var t in texts.OrderBy(t => t.Name, StringComparer.Ordinal))
        {
            if (byName.ContainsKey(t.Name)) throw new FormatException($"type {t.Name} is defined twice");
            var type = new SprotoType(schema) { Name = t.Name };
            byName[t.Name] = type;
            schema.Types.Add(type);
        }
        foreach (var t in texts)
        {
            var type = byName[t.Name];
            foreach (var ft in t.Fields)
            {
                // Number reads digits only, so the upper bound is the one that can fail: 32767
                // passes, 32768 throws.
                if (ft.Tag is < 0 or > 0x7fff) throw new FormatException($"line {ft.Line}: tag {ft.Tag} of {t.Name}.{ft.Name} is out of range");
                if (type.FieldByTag(ft.Tag) is not null) throw new FormatException($"line {ft.Line}: tag {ft.Tag} is used twice in {t.Name}");
                if (type.FieldByName(ft.Name) is not null) throw new FormatException($"line {ft.Line}: field {ft.Name} is defined twice in {t.Name}");
                type.Fields.Add(MakeField(ft, t.Name, byName));
            }
            // The text may give tags in any order, but ToBinary writes the list as it stands and
            // SprotoSchema.Parse refuses tags that do not ascend.
            type.Fields.Sort((a, b) => a.Tag.CompareTo(b.Tag));
        }
        // Keys wait until the fields of all types exist, since the element type may come later in
        // the text. A map's empty key is passed over by its length, an integer's precision by the
        // field's type.
        foreach (var t in texts)
            foreach (var ft in t.Fields)
                if (ft.Key is { Length: > 0 } && byName[t.Name].FieldByName(ft.Name) is { Type: SprotoSchema.TStruct } f)
                {
                    var key = f.Struct?.FieldByName(ft.Key) ?? throw new FormatException($"line {ft.Line}: {f.TypeName} has no key field {ft.Key}");
                    if (key.IsArray || key.Type is not (SprotoSchema.TInteger or SprotoSchema.TString or SprotoSchema.TBoolean))
                        throw new FormatException($"line {ft.Line}: key {ft.Key} of {f.TypeName} must be an integer, string or boolean");
                    // For "*Item(id)" with "id 3 : integer" in Item, Key becomes 3.
                    f.Key = key.Tag;
                }
        foreach (var (name, tag, request, response, confirm, line) in protocols)
        {
            if (schema.Protocols.Any(p => p.Tag == tag)) throw new FormatException($"line {line}: protocol tag {tag} is used twice");
            if (schema.Protocols.Any(p => p.Name == name)) throw new FormatException($"line {line}: protocol {name} is defined twice");
            // The throw belongs to Resolve alone: a protocol without a request keeps null, while a
            // name that finds nothing is a fault. The scope is empty, so a nested type must be
            // given by its full dotted name.
            schema.Protocols.Add(new SprotoProtocol
            {
                Name = name, Tag = tag, Confirm = confirm,
                Request = request is null ? null : Resolve(request, "", byName) ?? throw new FormatException($"line {line}: unknown type {request}"),
                Response = response is null ? null : Resolve(response, "", byName) ?? throw new FormatException($"line {line}: unknown type {response}"),
            });
        }
        schema.Protocols.Sort((a, b) => a.Tag.CompareTo(b.Tag));
        foreach (var p in schema.Protocols)
        {
            p.RequestIndex = p.Request is null ? -1 : schema.Types.IndexOf(p.Request);
            p.ResponseIndex = p.Response is null ? -1 : schema.Types.IndexOf(p.Response);
        }
        return schema;
    }

    /// <summary>
    /// Fills everything but Key, which Build sets later. Built-in names are matched before Resolve
    /// is asked, so the bare word string means the built-in type even if a struct has that name.
    /// </summary>
    static SprotoField MakeField(FieldText ft, string owner, Dictionary<string, SprotoType> byName)
    {
        var f = new SprotoField { Name = ft.Name, Tag = ft.Tag, IsArray = ft.IsArray };
        switch (ft.TypeText)
        {
            case "integer":
                f.Type = SprotoSchema.TInteger;
                if (ft.Key is { } digits)
                {
                    // One to nine digits keep the power inside an int: "(2)" gives 100, "(9)"
                    // gives 1000000000, and "(10)" would overflow. Empty parentheses or a name in
                    // them fail to parse and end here too.
                    if (!int.TryParse(digits, out int n) || n is < 1 or > 9) throw new FormatException($"line {ft.Line}: bad precision integer({digits})");
                    f.Decimal = (int)Math.Pow(10, n);
                }
                return f;
            case "boolean": f.Type = SprotoSchema.TBoolean; break;
            case "string": f.Type = SprotoSchema.TString; break;
            case "binary": f.Type = SprotoSchema.TString; f.IsBinary = true; break;
            case "double": f.Type = SprotoSchema.TDouble; break;
            default:
                f.Type = SprotoSchema.TStruct;
                f.Struct = Resolve(ft.TypeText, owner, byName) ?? throw new FormatException($"line {ft.Line}: unknown type {ft.TypeText} in {owner}");
                if (ft.Key is not null && !ft.IsArray) throw new FormatException($"line {ft.Line}: only an array has a key");
                f.IsMap = ft.Key is { Length: 0 };
                return f;
        }
        // Integers and structs have returned by now, so this refuses parentheses after boolean,
        // string, binary and double.
        if (ft.Key is not null) throw new FormatException($"line {ft.Line}: {ft.TypeText} takes no argument");
        return f;
    }

    /// <summary>A type name as seen from inside <paramref name="scope"/>: the innermost enclosing definition wins.</summary>
    static SprotoType? Resolve(string name, string scope, Dictionary<string, SprotoType> byName)
    {
        // For Item seen from Bag.Slot the names tried are Bag.Slot.Item, Bag.Item and Item. The
        // empty scope is the last round, so the loop ends.
        while (true)
        {
            if (byName.TryGetValue(scope.Length == 0 ? name : scope + "." + name, out var t)) return t;
            if (scope.Length == 0) return null;
            int dot = scope.LastIndexOf('.');
            scope = dot < 0 ? "" : scope[..dot];
        }
    }

    /// <summary>
    /// A forward-only cursor over a list that the constructor fills at once, so an unexpected
    /// character is reported before any fault of syntax. The taking methods move on only when the
    /// token fits, which leaves Line and Peek at the offending token for Fault.
    /// </summary>
    sealed class Tokens
    {
        readonly List<(string Text, int Line)> m_list = [];
        int m_at;

        public Tokens(string text)
        {
            int line = 1;
            for (int i = 0; i < text.Length;)
            {
                char c = text[i];
                // The one place that counts lines: a comment stops in front of its line break and
                // leaves it to this branch.
                if (c == '\n') { line++; i++; }
                else if (char.IsWhiteSpace(c)) i++;
                else if (c == '#') { while (i < text.Length && text[i] != '\n') i++; }
                else if ("{}:*().".Contains(c)) { m_list.Add((c.ToString(), line)); i++; }
                else if (char.IsAsciiLetterOrDigit(c) || c == '_')
                {
                    // Dots inside a word belong to it, so Bag.Slot is one token; a dot that starts
                    // a token was taken as a symbol above.
                    var word = new StringBuilder();
                    while (i < text.Length && (char.IsAsciiLetterOrDigit(text[i]) || text[i] is '_' or '.')) word.Append(text[i++]);
                    m_list.Add((word.ToString(), line));
                }
                else throw new FormatException($"line {line}: unexpected character '{c}'");
            }
        }

        public bool AtEnd => m_at >= m_list.Count;
        /// <summary>
        /// At the end this gives the last token's line, or 1 for a text without tokens, so Fault
        /// works there too.
        /// </summary>
        public int Line => AtEnd ? (m_list.Count > 0 ? m_list[^1].Line : 1) : m_list[m_at].Line;
        public string? Peek() => AtEnd ? null : m_list[m_at].Text;

        public bool TryTake(string symbol)
        {
            if (Peek() != symbol) return false;
            m_at++;
            return true;
        }

        public void Expect(string symbol)
        {
            if (!TryTake(symbol)) throw Fault($"expected '{symbol}'");
        }

        public string Word()
        {
            var t = Peek();
            if (t is null || !(char.IsAsciiLetter(t[0]) || t[0] == '_')) throw Fault("expected a name");
            m_at++;
            return t;
        }

        public int Number()
        {
            var t = Peek();
            // NumberStyles.None admits digits only; "1a" and a value above 2147483647 both fail
            // here.
            if (t is null || !int.TryParse(t, System.Globalization.NumberStyles.None, null, out int n)) throw Fault("expected a number");
            m_at++;
            return n;
        }

        /// <summary>
        /// Returns the exception instead of throwing it, so that callers write the throw and the
        /// compiler sees the path end.
        /// </summary>
        public FormatException Fault(string what) => new($"line {Line}: {what}{(AtEnd ? " at the end of the text" : $", found '{Peek()}'")}");
    }
}
