using System.Text.Json.Serialization;
using System.Text.RegularExpressions;

namespace Selvaro.DevServer;

/// <summary>
/// One injected fault for requests whose path matches <see cref="Path"/> ("*" any run of characters, "?" one).
/// Every set member applies: first the delay, then either the status code or the body faults.
/// </summary>
public sealed class FaultRule
{
    public string Path { get; set; } = "*";

    /// <summary>Wait this long before answering; lifting the rule through the control endpoint ends the wait at once.</summary>
    public int DelayMs { get; set; }

    /// <summary>Answer this status with a short text body instead of the real response.</summary>
    public int? Status { get; set; }

    /// <summary>Send this many body bytes of a longer answer, then drop the connection.</summary>
    public long? DropAfterBytes { get; set; }

    /// <summary>Send this many body bytes, then hold the connection open until the client leaves, the rule is lifted or the server stops.</summary>
    public long? StallAfterBytes { get; set; }

    /// <summary>Declare this Content-Length: a smaller value cuts the body short in a complete-looking answer, a larger one ends in a dropped connection.</summary>
    public long? ContentLength { get; set; }

    /// <summary>Flip bytes of the body (same length, same status).</summary>
    public bool Corrupt { get; set; }

    /// <summary>Requests the rule still applies to; null for every request. The rule is lifted when it reaches 0.</summary>
    public int? Times { get; set; }

    /// <summary>Cancelled when the rule is lifted (not when it is used up), releasing delayed and stalled requests.</summary>
    [JsonIgnore]
    public CancellationToken Lifted => m_lifted.Token;

    readonly CancellationTokenSource m_lifted = new();

    internal void Lift() => m_lifted.Cancel();

    [JsonIgnore]
    public bool ChangesBody => DropAfterBytes is not null || StallAfterBytes is not null || ContentLength is not null || Corrupt;

    public bool Matches(string path)
    {
        if (m_glob is null || m_globFor != Path)
        {
            m_glob = new Regex("^" + Regex.Escape(Path).Replace(@"\*", ".*").Replace(@"\?", ".") + "$", RegexOptions.CultureInvariant);
            m_globFor = Path;
        }
        return m_glob.IsMatch(path);
    }

    Regex? m_glob;
    string? m_globFor;
}
