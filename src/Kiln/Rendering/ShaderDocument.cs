namespace KilnEngine;

/// <summary>
/// Shaders as text files (".shader" in content and package resources): GLSL stages after "@vertex" and
/// "@fragment" lines (no section line: the whole text is the fragment stage), with optional directives first:
/// <code>
/// @name Effects/Brightness
/// @stencil ref=_ID comp=_MaskComp pass=keep color=on
/// @fragment
/// #version 330
/// ...
/// </code>
/// "pass=replace" writes the reference where the test passes; "color=off" draws into the stencil only.
/// A text with no fragment stage or a directive that does not parse throws <see cref="DocumentException"/>.
/// </summary>
public static class ShaderDocument
{
    public const string Extension = ".shader";

    public static Shader Load(string text, string documentName)
    {
        string name = Path.GetFileNameWithoutExtension(documentName);
        ShaderStencil? stencil = null;
        var stages = new Dictionary<string, System.Text.StringBuilder>();
        System.Text.StringBuilder? current = null;
        var loose = new System.Text.StringBuilder();
        foreach (var raw in text.Replace("\r\n", "\n").Split('\n'))
        {
            var line = raw.TrimEnd();
            if (line.StartsWith('@'))
            {
                var (word, rest) = Split(line[1..]);
                switch (word)
                {
                    case "vertex" or "fragment":
                        if (stages.ContainsKey(word)) throw Fail(documentName, $"a second \"@{word}\" section");
                        stages[word] = current = new System.Text.StringBuilder();
                        continue;
                    case "name" when rest.Length > 0: name = rest; continue;
                    case "stencil": stencil = Stencil(rest, documentName); continue;
                    default: throw Fail(documentName, $"unknown directive \"{line}\"");
                }
            }
            (current ?? loose).Append(raw).Append('\n');
        }
        string? fragment = stages.TryGetValue("fragment", out var f) ? f.ToString() : stages.Count == 0 ? loose.ToString() : null;
        if (string.IsNullOrWhiteSpace(fragment)) throw Fail(documentName, "no fragment stage");
        return new Shader(name, fragment, stages.TryGetValue("vertex", out var v) ? v.ToString() : null, stencil);
    }

    static ShaderStencil Stencil(string text, string documentName)
    {
        string reference = "0", compare = "Always";
        bool replace = false, color = true;
        foreach (var part in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = part.IndexOf('=');
            string key = eq > 0 ? part[..eq] : part, value = eq > 0 ? part[(eq + 1)..] : "";
            switch (key)
            {
                case "ref" when value.Length > 0: reference = value; break;
                case "comp" when value.Length > 0: compare = value; break;
                case "pass" when value is "keep" or "replace": replace = value == "replace"; break;
                case "color" when value is "on" or "off": color = value == "on"; break;
                default: throw Fail(documentName, $"bad stencil setting \"{part}\"");
            }
        }
        return new ShaderStencil(reference, compare, replace, color);
    }

    static (string Word, string Tail) Split(string s)
    {
        int sp = s.IndexOf(' ');
        return sp < 0 ? (s, "") : (s[..sp], s[(sp + 1)..].Trim());
    }

    static DocumentException Fail(string documentName, string reason) => new($"Failed to load shader '{documentName}': {reason}.");
}
