using System.Globalization;
using System.Text;
using KilnEngine;

namespace Common.Utils;

/// <summary>
/// A tree of string-keyed entries read from and written to text shaped like a Lua table constructor. The text is
/// scanned character by character, not run: white space is dropped everywhere (inside quotes too), every scalar
/// entry needs its comma, a keyless scalar goes under the empty key (one per table) and keyless sub-tables are
/// numbered 1, 2, ... Repeated keys keep their first entry.
/// </summary>
public sealed class HostLuaTable
{
    /// <summary>Block comment (greedy, to the last "]]"), line comment with its newline, or one white-space character.</summary>
    public const string StrReg = @"--.*\[\[[\S\s]+\]\]|--.*\n|[\n\r\t\s]";

    const string INDENT = "    ";

    float m_fTotalParse;
    float m_fCurrentPares;
    float m_fTotalWrite;
    float m_fCurrentWrite;
    UpdateResult? m_pParseUpdate;
    UpdateResult? m_pWriteUpdate;

    public HostLuaTable() { }

    HostLuaTable(string lstr, Action? parser)
    {
        m_fTotalParse = lstr.Length;
        ParseLuaTable(lstr, parser);
    }

    HostLuaTable(float total, UpdateResult parseSink)
    {
        m_fTotalParse = total;
        m_pParseUpdate = parseSink;
    }

    /// <summary>Scalar entries in insertion order; values keep no quotes and no type.</summary>
    public OrderedDictionary<string, string?> Value { get; private set; } = new();

    /// <summary>Sub-table entries in insertion order.</summary>
    public OrderedDictionary<string, HostLuaTable> Table { get; private set; } = new();

    public float TotalParse => m_fTotalParse;
    public float CurrentPares => m_fCurrentPares;

    /// <summary>Scalar values of this table and of the sub-tables counted into it.</summary>
    public float TotalWrite => m_fTotalWrite;
    public float CurrentWrite => m_fCurrentWrite;

    /// <summary>Set when this table is attached to a parent through the indexer: carries count changes upward.</summary>
    public WriteCountUpdater? Updater { get; set; }

    /// <summary>Worker of the last asynchronous parse or write.</summary>
    public Thread? Thread { get; set; }

    // ---- parsing ----

    public static HostLuaTable ParseFromString(string lstr) => _ParseFromString(CleanUp(lstr), null);

    /// <summary>Parses the text between the first "{" and the last "}" (a wrapped <c>name = { ... }</c>); null without a "}".</summary>
    public static HostLuaTable? ParseFromStringEx(string lstr) => _ParseFromStringEx(CleanUp(lstr));

    public static HostLuaTable? ParseFromFile(string filePath) =>
        ReadFile(filePath) is { } text ? ParseFromString(text) : null;

    public static HostLuaTable? ParseFromFileEx(string filePath)
    {
        if (ReadFile(filePath) is not { } text) return null;
        Log.Info("{0} ReadAllText-->[{1}][{2}]", filePath, text.Length, text);
        return ParseFromStringEx(text);
    }

    public static ParseResult ParseFromStringAsync(string lstr) => _ParseFromStringAsync(CleanUp(lstr));

    /// <summary>As <see cref="ParseFromStringEx"/> on a worker thread; null without a "}".</summary>
    public static ParseResult? ParseFromStringExAsync(string lstr) => _ParseFromStringExAsync(CleanUp(lstr));

    public static ParseResult? ParseFormFileAsync(string filePath) =>
        ReadFile(filePath) is { } text ? ParseFromStringAsync(text) : null;

    public static ParseResult? ParseFormFileExAsync(string filePath) =>
        ReadFile(filePath) is { } text ? ParseFromStringExAsync(text) : null;

    /// <summary>Removes what <see cref="StrReg"/> matches, in one linear pass.</summary>
    static string CleanUp(string lstr) => TableTextScan.CleanUp(lstr ?? "");

    /// <summary>The scanned table; text nested too deep gives an empty table and a warning.</summary>
    static HostLuaTable _ParseFromString(string lstr, Action? parser) => TryScan(lstr, parser) ?? new HostLuaTable();

    static HostLuaTable? TryScan(string lstr, Action? parser)
    {
        try { return new HostLuaTable(lstr, parser); }
        catch (FormatException e)
        {
            Log.Warning("Table text refused: {0}.", e.Message);
            return null;
        }
    }

    static HostLuaTable? _ParseFromStringEx(string lstr) => _ParseLuaTableEx(lstr);

    static HostLuaTable? _ParseLuaTableEx(string lstr) =>
        _Preproccess(lstr) is { } inner ? TryScan(inner, null) : null;

    static ParseResult? _ParseFromStringExAsync(string lstr) =>
        _Preproccess(lstr) is { } inner ? _ParseFromStringAsync(inner) : null;

    static ParseResult _ParseFromStringAsync(string lstr)
    {
        var result = new ParseResult(lstr.Length, out var update, out var setResult);
        var table = new HostLuaTable(lstr.Length, update);
        setResult(table);
        table.Thread = StartWorker("parse", () => table.ParseLuaTable(lstr, null));
        // A text nested too deep stops its worker with a logged error; the result then never reports done.
        return result;
    }

    /// <summary>The text strictly between the first "{" (or the start) and the last "}"; null without a "}".</summary>
    static string? _Preproccess(string lstr)
    {
        int end = lstr.LastIndexOf('}');
        if (end < 0) return null;
        int start = lstr.IndexOf('{');
        start = start < 0 || start > end ? 0 : start + 1;
        return lstr[start..end];
    }

    static string? ReadFile(string filePath)
    {
        if (string.IsNullOrEmpty(filePath) || FileSandbox.Resolve(filePath, write: false) is not { } full || !File.Exists(full)) return null;
        try { return File.ReadAllText(full); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("HostLuaTable read failed! path = {0} with err = {1}", filePath, e.Message);
            return null;
        }
    }

    /// <summary>Deepest nesting of sub-tables a text may have; deeper text is refused rather than scanned.</summary>
    public const int MAX_DEPTH = 32;

    /// <summary>
    /// Scans <paramref name="lstr"/> into this table; <paramref name="parser"/> hears every parse step. The scan is
    /// iterative and linear in the text's length. Nesting deeper than <see cref="MAX_DEPTH"/> raises
    /// <see cref="FormatException"/> (the public parse operations turn that into no table).
    /// </summary>
    public void ParseLuaTable(string lstr, Action? parser)
    {
        var close = TableTextScan.MatchingBraces(lstr);
        var frames = new List<ScanFrame> { new(this, 0, lstr.Length, parser) };
        while (frames.Count > 0)
        {
            var f = frames[^1];
            if (f.I >= f.End)
            {
                frames.RemoveAt(frames.Count - 1);
                if (frames.Count > 0) AttachChild(frames, f, lstr);
                continue;
            }
            int i = f.I;
            Step(frames);
            char c = lstr[i];
            if (c is '\'' or '"')
            {
                if (f.FirstQuote < 0) f.FirstQuote = i;
                f.LastQuote = i;
                f.Quotes++;
            }
            if (c == ',')
            {
                if (f.Quotes % 2 != 0) { f.I++; continue; } // the comma is inside a quoted string
                var slice = f.Quotes > 0 ? lstr.AsSpan(f.FirstQuote + 1, f.LastQuote - f.FirstQuote - 1) : lstr.AsSpan(f.Start, i - f.Start);
                if (!f.Table.Value.ContainsKey(f.Key))
                {
                    f.Table.Value.Add(f.Key, slice.ToString());
                    f.Table.m_fTotalWrite += 1;
                }
                f.Key = "";
                f.Restart(i + 1);
            }
            else if (c == '=')
            {
                f.Key = lstr[f.Start..i].TrimStart('[', '"').TrimEnd(']', '"');
                f.Restart(i + 1);
            }
            else if (c == '{' && lstr[f.Start] != '"')
            {
                if (frames.Count >= MAX_DEPTH) throw new FormatException($"the tables nest deeper than {MAX_DEPTH} levels");
                int match = close[i] >= 0 && close[i] < f.End ? close[i] : -1;
                int innerEnd = match < 0 ? f.End : match;
                var child = new HostLuaTable { m_fTotalParse = innerEnd - (i + 1) };
                f.ChildClosed = match >= 0;
                f.I = innerEnd; // where the parent resumes once the child is scanned
                frames.Add(new ScanFrame(child, i + 1, innerEnd, null));
                continue;
            }
            f.I++;
        }
    }

    /// <summary>A scanned sub-table joins its parent unless the key is taken; the parent resumes after it and its comma.</summary>
    static void AttachChild(List<ScanFrame> frames, ScanFrame child, string lstr)
    {
        var f = frames[^1];
        if (f.Key.Length == 0) f.Key = (++f.AutoIndex).ToString(CultureInfo.InvariantCulture);
        int next = f.I + 1;
        if (!f.Table.Table.ContainsKey(f.Key))
        {
            f.Table.Table.Add(f.Key, child.Table);
            if (f.ChildClosed) Step(frames);
            f.Table.m_fTotalWrite += child.Table.TotalWrite;
            if (next < f.End && lstr[next] == ',')
            {
                Step(frames);
                next++;
            }
        }
        f.Key = "";
        f.I = Math.Min(next, f.End);
        f.Restart(f.I);
    }

    /// <summary>One parse step counts in the innermost table and in every table around it, as the text is shared.</summary>
    static void Step(List<ScanFrame> frames)
    {
        for (int k = frames.Count - 1; k >= 0; k--)
        {
            var t = frames[k].Table;
            t.m_fCurrentPares += 1;
            if (t.m_pParseUpdate is not null && t.m_pParseUpdate(t.m_fCurrentPares)) t.m_pParseUpdate = null;
        }
        frames[0].Parser?.Invoke();
    }

    /// <summary>The scan state of one table: its range of the text, the entry being read and the quotes seen in it.</summary>
    sealed class ScanFrame(HostLuaTable table, int start, int end, Action? parser)
    {
        public readonly HostLuaTable Table = table;
        public readonly int End = end;
        public readonly Action? Parser = parser;
        public int I = start, Start = start, AutoIndex, Quotes, FirstQuote = -1, LastQuote = -1;
        public string Key = "";
        public bool ChildClosed;

        /// <summary>The next entry starts at <paramref name="at"/>.</summary>
        public void Restart(int at)
        {
            Start = at;
            Quotes = 0;
            FirstQuote = LastQuote = -1;
        }
    }

    // ---- entries ----

    public string? GetField(string index) => Value.TryGetValue(index, out var v) ? v : null;

    /// <summary>Adds, replaces, or (with a null value for a present key) removes a scalar entry. Always true.</summary>
    public bool SetField(string index, string? value)
    {
        if (!Value.ContainsKey(index))
        {
            Value.Add(index, value);
            UpdateWriteCount(+1);
        }
        else if (value is not null)
        {
            Value[index] = value;
        }
        else
        {
            Value.Remove(index);
            UpdateWriteCount(-1);
        }
        return true;
    }

    /// <summary>The sub-table under <paramref name="index"/>; setting one links its count changes to this table.</summary>
    public HostLuaTable? this[string index]
    {
        get => Table.TryGetValue(index, out var t) ? t : null;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            Table[index] = value;
            value.Updater = UpdateWriteCount;
        }
    }

    public void UpdateWriteCount(int offset)
    {
        m_fTotalWrite += offset;
        Updater?.Invoke(offset);
    }

    // ---- writing ----

    public void WriteToFile(string path) => Write(path, null);

    /// <summary>Writes the table wrapped as <c>tabName = { ... }</c>.</summary>
    public void WriteToFileEx(string path, string tabName) => Write(path, tabName);

    public WriteResult WriteToFileAsync(string path) => WriteAsync(path, null);

    public WriteResult WriteToFileExAsync(string path, string tabName) => WriteAsync(path, tabName);

    WriteResult WriteAsync(string path, string? tabName)
    {
        var result = new WriteResult(m_fTotalWrite, out var update);
        m_pWriteUpdate = update;
        Thread = StartWorker("write", () => Write(path, tabName));
        return result;
    }

    /// <summary>
    /// Writes UTF-8 with a byte-order mark to a temporary file and renames it over <paramref name="path"/>, so a
    /// failed or interrupted write leaves the old file whole. Failures are logged and end the write.
    /// </summary>
    void Write(string name, string? tabName)
    {
        if (FileSandbox.Resolve(name, write: true) is not { } path) return;
        string temp = path + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp";
        try
        {
            using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.ReadWrite))
            using (var writer = new StreamWriter(file, new UTF8Encoding(encoderShouldEmitUTF8Identifier: true)))
            {
                writer.NewLine = "\n";
                if (tabName is null)
                {
                    WriteValues(writer, "", null);
                    WriteTables(writer, 0, "", null);
                }
                else
                {
                    writer.Write(tabName + " = {\n");
                    WriteValues(writer, INDENT, null);
                    WriteTables(writer, 1, INDENT, null);
                    writer.Write("}\n");
                }
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error("HostLuaTable write failed! path = {0} with err = {1}", path, e.Message);
            try { File.Delete(temp); } catch (Exception) { /* the temporary name is all that is left */ }
        }
    }

    void WriteValues(StreamWriter writer, string indent, Action? onStep)
    {
        foreach (var (key, value) in Value)
        {
            bool bareKey = long.TryParse(key, NumberStyles.Integer, CultureInfo.InvariantCulture, out _);
            string shownValue;
            bool bareValue = true;
            if (long.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number)) shownValue = number.ToString(CultureInfo.InvariantCulture);
            else if (bool.TryParse(value, out _)) shownValue = value!;
            else { shownValue = value ?? ""; bareValue = false; }
            string k = bareKey ? "[" + key + "]" : "[\"" + key + "\"]";
            string v = bareValue ? shownValue : "\"" + shownValue + "\"";
            writer.Write(indent + k + " = " + v + ",\n");
            WriteStep(onStep);
        }
    }

    void WriteTables(StreamWriter writer, int depth, string indent, Action? onStep)
    {
        foreach (var (key, child) in Table)
        {
            bool intKey = long.TryParse(key, NumberStyles.Integer, CultureInfo.InvariantCulture, out _);
            if (depth == 0) writer.Write(indent + (intKey ? "Unknow_" + key : key) + " = {\n");
            else writer.Write(indent + (intKey ? "[" + key + "]" : "[\"" + key + "\"]") + " = {\n");
            Action childStep = () => WriteStep(onStep);
            child.WriteValues(writer, indent + INDENT, childStep);
            child.WriteTables(writer, depth + 1, indent + INDENT, childStep);
            writer.Write(indent + (depth == 0 ? "}\n" : "},\n"));
        }
    }

    void WriteStep(Action? onStep)
    {
        m_fCurrentWrite += 1;
        onStep?.Invoke();
        if (m_pWriteUpdate is not null && m_pWriteUpdate(m_fCurrentWrite)) m_pWriteUpdate = null;
    }

    static Thread StartWorker(string what, Action work)
    {
        var thread = new Thread(() =>
        {
            try { work(); }
            catch (Exception e) { Log.Error("HostLuaTable {0} failed! err = {1}", what, e.Message); }
        }) { IsBackground = true, Name = "HostLuaTable " + what };
        thread.Start();
        return thread;
    }
}
