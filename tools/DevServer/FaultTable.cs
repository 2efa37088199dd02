namespace Selvaro.DevServer;

/// <summary>The live fault rules and per-path request counts; changed at run time through the control endpoint.</summary>
public sealed class FaultTable
{
    readonly object m_gate = new();
    readonly List<FaultRule> m_rules = new();
    readonly Dictionary<string, int> m_hits = new();

    public FaultTable(IEnumerable<FaultRule> rules) => Add(rules);

    /// <summary>Adds rules after the present ones; a rule already used up (times 0 or less) is dropped.</summary>
    public void Add(IEnumerable<FaultRule> rules)
    {
        lock (m_gate) m_rules.AddRange(rules.Where(r => r.Times is null or > 0));
    }

    /// <summary>Removes the rules with exactly this pattern, or every rule when it is null.</summary>
    public int Remove(string? pattern)
    {
        FaultRule[] lifted;
        lock (m_gate)
        {
            lifted = m_rules.Where(r => pattern is null || r.Path == pattern).ToArray();
            m_rules.RemoveAll(lifted.Contains);
        }
        foreach (var rule in lifted) rule.Lift();
        return lifted.Length;
    }

    public FaultRule[] Snapshot()
    {
        lock (m_gate) return m_rules.ToArray();
    }

    public Dictionary<string, int> Hits()
    {
        lock (m_gate) return new Dictionary<string, int>(m_hits);
    }

    /// <summary>Counts the request and returns the first rule for its path, using up one of its times.</summary>
    public FaultRule? Take(string path)
    {
        lock (m_gate)
        {
            m_hits[path] = m_hits.GetValueOrDefault(path) + 1;
            var rule = m_rules.FirstOrDefault(r => r.Matches(path));
            if (rule?.Times is int left)
            {
                rule.Times = left - 1;
                if (left - 1 <= 0) m_rules.Remove(rule);
            }
            return rule;
        }
    }
}
