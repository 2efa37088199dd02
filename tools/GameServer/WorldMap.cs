namespace Selvaro.GameServer;

/// <summary>
/// The fixed map every empire sees: city 1 is the player's own, 2 to 8 allied, the rest hostile. Positions lie on
/// a 1000 x 600 plane, placed from a fixed seed so client screenshots and tests see the same world.
/// </summary>
static class WorldMap
{
    public const int CITY_COUNT = 30, HOME = 1, LAST_ALLIED = 8;

    public static readonly IReadOnlyList<(long Id, long X, long Y, long Level)> Cities = Place();

    static List<(long, long, long, long)> Place()
    {
        var rng = new Random(7);
        var cities = new List<(long Id, long X, long Y, long Level)> { (HOME, 500, 300, 5) };
        while (cities.Count < CITY_COUNT)
        {
            long x = rng.Next(60, 940), y = rng.Next(50, 550);
            if (cities.Any(c => Math.Abs(c.X - x) < 90 && Math.Abs(c.Y - y) < 60)) continue;
            cities.Add((cities.Count + 1, x, y, rng.Next(1, 11)));
        }
        return cities;
    }

    public static long Side(long id) => id == HOME ? 0 : id <= LAST_ALLIED ? 1 : 2;
}
