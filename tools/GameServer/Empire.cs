namespace Selvaro.GameServer;

/// <summary>One empire's counters as the world holds them; resources grow with time from <see cref="Stamp"/>.</summary>
sealed class Empire
{
    public const double FOOD_PER_S = 12, WOOD_PER_S = 9, GOLD_PER_S = 4, CAP = 1_000_000;

    public long Id { get; init; }
    public required string Name { get; init; }
    public long Seed { get; init; }
    public double Food { get; set; }
    public double Wood { get; set; }
    public double Gold { get; set; }
    /// <summary>When the resources were last brought up to date (ms since the epoch).</summary>
    public long Stamp { get; set; }
    public long Troops { get; set; }

    public void Accrue(long now)
    {
        if (now <= Stamp) return;
        double s = (now - Stamp) / 1000.0;
        Food = Math.Min(CAP, Food + FOOD_PER_S * s);
        Wood = Math.Min(CAP, Wood + WOOD_PER_S * s);
        Gold = Math.Min(CAP, Gold + GOLD_PER_S * s);
        Stamp = now;
    }

    public Dictionary<string, object?> Resources() => new()
    {
        ["food"] = (long)Food, ["wood"] = (long)Wood, ["gold"] = (long)Gold,
    };
}
