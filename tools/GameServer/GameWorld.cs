/*
 * Keeps the game state in three places: the store holds everything durable, m_empires and
 * m_rosters hold the logged-in empires, and m_due orders pending jobs by end time. Login loads an
 * empire into memory and Leave drops it; the operations between them work on that held object and
 * refuse an empire that is not held. Train and March charge the empire, write a job row and queue
 * it. SettleDue later turns each ended job into a squad or a battle, deletes its row and returns
 * the pushes for the caller to send. Private helpers expect m_gate to be held already.
 */
using System.Security.Cryptography;
using System.Text;

namespace Selvaro.GameServer;

/// <summary>
/// The rules and the state: logins, the army roster, training and marches with their timers, battle reports.
/// Every operation takes one lock, so requests of many connections and the timer never interleave; a refused
/// action throws <see cref="GameError"/> and changes nothing.
/// </summary>
public sealed class GameWorld : IDisposable
{
    /// <summary>
    /// MAX_NAME counts characters after trimming, MAX_PAGE rows per Army or Mail request, MAX_QUEUE
    /// pending trainings per empire, and MAX_TRAIN units per training.
    /// </summary>
    public const int MAX_NAME = 24, MAX_PAGE = 200, MAX_QUEUE = 5, MAX_TRAIN = 500;
    /// <summary>
    /// Price of one unit, indexed by kind; the array length also sets which kinds Train accepts.
    /// Ten units of kind 0 cost 200 food and 100 wood.
    /// </summary>
    static readonly (long Food, long Wood, long Gold)[] s_unitCost = [(20, 10, 0), (0, 25, 5), (30, 0, 15)];

    readonly object m_gate = new();
    readonly EmpireStore m_store;
    readonly GameServerOptions m_options;
    readonly Func<long> m_now;
    /// <summary>
    /// One live object per logged-in empire. An entry here must have a matching one in m_rosters,
    /// since settling and the views index the roster without a check.
    /// </summary>
    readonly Dictionary<long, Empire> m_empires = [];
    // the roster of each logged-in empire, read once at its login: the army list pages through it without a query
    readonly Dictionary<long, List<Dictionary<string, object?>>> m_rosters = [];
    /// <summary>
    /// Only says when to look: an entry may outlive its job, so SettleDue checks the stored row
    /// before acting on it.
    /// </summary>
    readonly PriorityQueue<PendingJob, long> m_due = new();

    /// <param name="now">The clock in ms since the epoch (tests pass their own).</param>
    public GameWorld(GameServerOptions options, Func<long>? now = null)
    {
        m_options = options;
        m_now = now ?? (() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        m_store = new EmpireStore(options.DatabasePath);
        // Queues the trainings and marches left in the database by an earlier run, for all
        // empires.
        foreach (var job in m_store.Pending(false, null).Concat(m_store.Pending(true, null))) m_due.Enqueue(job, job.Ends);
    }

    public void Dispose()
    {
        lock (m_gate) m_store.Dispose();
    }

    /// <summary>A push for one empire: the protocol name and its body.</summary>
    public readonly record struct Push(long Empire, string Name, Dictionary<string, object?> Body);

    /// <summary>
    /// Logs in by name: a new name creates its empire and gets a fresh token; a known name needs its token.
    /// Everything that ended while the player was away is settled first.
    /// </summary>
    public (long Empire, Dictionary<string, object?> Response) Login(string? name, string? token)
    {
        // A null name becomes empty and is refused as BadName; 24 characters pass, 25 do not.
        name = name?.Trim() ?? "";
        if (name.Length is 0 or > MAX_NAME || name.Any(char.IsControl)) throw new GameError(GameError.BadName);
        lock (m_gate)
        {
            long now = m_now();
            string? newToken = null;
            Empire empire;
            if (m_store.FindEmpire(name) is { } found)
            {
                // The store holds only the token's hash, so hashes are compared, in a time that
                // does not depend on where they differ. A known name without a token is refused
                // too.
                if (token is null || !CryptographicOperations.FixedTimeEquals(found.TokenHash, Hash(token))) throw new GameError(GameError.BadToken);
                // When a session is taken over, the object already in memory stays in use, so
                // there are never two diverging copies of one empire.
                empire = m_empires.TryGetValue(found.Empire.Id, out var held) ? held : found.Empire;
            }
            else
            {
                // 32 hex digits, or 16 random bytes. The plain token exists only in this login's
                // response; it cannot be read back from the store.
                newToken = RandomNumberGenerator.GetHexString(32, lowercase: true);
                empire = Create(name, newToken, now);
            }
            m_empires[empire.Id] = empire;
            if (!m_rosters.ContainsKey(empire.Id)) m_rosters[empire.Id] = m_store.Squads(empire.Id, 0, long.MaxValue);
            // Needs the empire and its roster in memory, and must run before the view is built.
            // The pushes are dropped because the response already shows the settled state.
            SettleDue(now, empire.Id);
            var response = new Dictionary<string, object?> { ["empire"] = EmpireView(empire, now) };
            if (newToken is not null) response["token"] = newToken;
            return (empire.Id, response);
        }
    }

    static byte[] Hash(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));

    Empire Create(string name, string token, long now)
    {
        // The seed comes from the first four bytes of the name's hash, giving 0 to 99,999, so it
        // does not change between runs as string.GetHashCode would.
        var empire = new Empire { Name = name, Seed = BitConverter.ToUInt32(SHA256.HashData(Encoding.UTF8.GetBytes(name))) % 100_000, Food = 3000, Wood = 3000, Gold = 1000, Stamp = now, Troops = 400 };
        // One transaction makes the empire and its squads appear together or not at all, and
        // spares a commit per squad.
        using var tx = m_store.Begin();
        var id = m_store.InsertEmpire(empire, Hash(token));
        // Kinds cycle through 0, 1, 2; levels fall in 1 to 10 and counts in 10 to 99. With seed 5
        // and i = 2: kind 2, level 1 + 19 % 10 = 10, count 10 + 189 % 90 = 19.
        for (int i = 0; i < m_options.StartSquads; i++)
            m_store.AddSquad(id, i % 3, 1 + (empire.Seed + i * 7) % 10, 10 + (empire.Seed * 31 + i * 17) % 90);
        tx.Commit();
        return new Empire { Id = id, Name = name, Seed = empire.Seed, Food = empire.Food, Wood = empire.Wood, Gold = empire.Gold, Stamp = now, Troops = empire.Troops };
    }

    Dictionary<string, object?> EmpireView(Empire e, long now)
    {
        e.Accrue(now);
        return new()
        {
            ["name"] = e.Name, ["resources"] = e.Resources(), ["troops"] = e.Troops, ["home"] = (long)WorldMap.HOME,
            ["training"] = m_store.Pending(false, e.Id).Select(j => TrainingView(j, now)).ToList<object?>(),
            ["marches"] = m_store.Pending(true, e.Id).Select(j => MarchView(j, now)).ToList<object?>(),
            ["heroes"] = Enumerable.Range(1, 6).Select(i => (object?)new Dictionary<string, object?>
            {
                // Heroes are computed from the seed and not stored: levels 1 to 30, power 500 to
                // 4499. Seed 5 gives hero 1 level 19 and power 1446.
                ["id"] = (long)i, ["level"] = 1 + (e.Seed + i * 13) % 30, ["power"] = 500 + (e.Seed * 7 + i * 911) % 4000,
            }).ToList(),
            ["squads"] = (long)m_rosters[e.Id].Count, ["reports"] = m_store.ReportCount(e.Id),
        };
    }

    /// <summary>
    /// Remaining stops at 0 for a job that has ended but is not settled yet.
    /// </summary>
    static Dictionary<string, object?> TrainingView(PendingJob j, long now) => new()
    {
        ["id"] = j.Id, ["kind"] = j.A, ["count"] = j.B, ["remaining"] = Math.Max(0, j.Ends - now), ["duration"] = j.Ends - j.Start,
    };

    static Dictionary<string, object?> MarchView(PendingJob j, long now) => new()
    {
        ["id"] = j.Id, ["city"] = j.A, ["troops"] = j.B, ["remaining"] = Math.Max(0, j.Ends - now), ["duration"] = j.Ends - j.Start,
    };

    Empire Held(long empire) => m_empires.TryGetValue(empire, out var e) ? e : throw new GameError(GameError.NotLoggedIn);

    public Dictionary<string, object?> World(long empire)
    {
        lock (m_gate)
        {
            var e = Held(empire);
            return new()
            {
                ["cities"] = WorldMap.Cities.Select(c => (object?)new Dictionary<string, object?>
                {
                    ["id"] = c.Id, ["x"] = c.X, ["y"] = c.Y, ["side"] = WorldMap.Side(c.Id), ["level"] = c.Level,
                    ["owner"] = c.Id == WorldMap.HOME ? e.Name : null,
                }).ToList(),
            };
        }
    }

    public Dictionary<string, object?> Army(long empire, long offset, long count)
    {
        if (offset < 0 || count is < 1 or > MAX_PAGE) throw new GameError(GameError.BadCount);
        lock (m_gate)
        {
            // Called for its check alone: it throws NotLoggedIn before the roster is indexed.
            Held(empire);
            var roster = m_rosters[empire];
            // An offset past the end becomes an empty page, and the clamp makes the cast to int
            // fit. Of 1500 squads, offset 1490 with count 50 returns the last 10.
            int from = (int)Math.Min(offset, roster.Count);
            return new() { ["total"] = (long)roster.Count, ["rows"] = roster.GetRange(from, (int)Math.Min(count, roster.Count - from)).ToList<object?>() };
        }
    }

    public Dictionary<string, object?> Mail(long empire, long offset, long count)
    {
        if (offset < 0 || count is < 1 or > MAX_PAGE) throw new GameError(GameError.BadCount);
        lock (m_gate)
        {
            Held(empire);
            return new() { ["total"] = m_store.ReportCount(empire), ["reports"] = m_store.Reports(empire, offset, count).ToList<object?>() };
        }
    }

    public Dictionary<string, object?> Train(long empire, long kind, long count)
    {
        if (kind < 0 || kind >= s_unitCost.Length) throw new GameError(GameError.BadKind);
        if (count is < 1 or > MAX_TRAIN) throw new GameError(GameError.BadCount);
        lock (m_gate)
        {
            var e = Held(empire);
            long now = m_now();
            // Counts stored rows, so a training that has ended still takes a place until it is
            // settled.
            if (m_store.Pending(false, empire).Count >= MAX_QUEUE) throw new GameError(GameError.QueueFull);
            // Income up to now is added first, so the price check sees what the empire really has.
            e.Accrue(now);
            var (food, wood, gold) = s_unitCost[kind];
            // All three resources are checked before any is reduced, so a refusal takes nothing.
            if (e.Food < food * count || e.Wood < wood * count || e.Gold < gold * count) throw new GameError(GameError.NotEnoughResources);
            e.Food -= food * count;
            e.Wood -= wood * count;
            e.Gold -= gold * count;
            // At least one second: at 200 ms per unit, 3 units take 1000 ms instead of 600, and 10
            // units take 2000.
            long ends = now + Math.Max(1000, count * m_options.TrainMsPerUnit);
            long id;
            // The payment and the training row are committed together, so a crash cannot keep one
            // without the other.
            using (var tx = m_store.Begin())
            {
                m_store.SaveEmpire(e);
                id = m_store.InsertTraining(empire, kind, count, now, ends);
                tx.Commit();
            }
            var job = new PendingJob(false, id, empire, kind, count, now, ends);
            m_due.Enqueue(job, ends);
            return new() { ["training"] = TrainingView(job, now), ["resources"] = e.Resources() };
        }
    }

    public Dictionary<string, object?> March(long empire, long city, long troops)
    {
        // Must come before the side check, because Side gives 2 for any id above 8: city 99 would
        // otherwise pass as hostile.
        if (!WorldMap.Cities.Any(c => c.Id == city)) throw new GameError(GameError.UnknownCity);
        if (WorldMap.Side(city) != 2) throw new GameError(GameError.NotHostile);
        if (troops < 1) throw new GameError(GameError.BadCount);
        lock (m_gate)
        {
            var e = Held(empire);
            if (troops > e.Troops) throw new GameError(GameError.NotEnoughTroops);
            long now = m_now();
            e.Accrue(now);
            // Marching troops leave the home count now; Battle adds the survivors back.
            e.Troops -= troops;
            long ends = now + m_options.MarchMs;
            long id;
            using (var tx = m_store.Begin())
            {
                m_store.SaveEmpire(e);
                id = m_store.InsertMarch(empire, city, troops, now, ends);
                tx.Commit();
            }
            var job = new PendingJob(true, id, empire, city, troops, now, ends);
            m_due.Enqueue(job, ends);
            return new() { ["march"] = MarchView(job, now), ["troops"] = e.Troops };
        }
    }

    public Dictionary<string, object?> Resources(long empire)
    {
        lock (m_gate)
        {
            var e = Held(empire);
            e.Accrue(m_now());
            return e.Resources();
        }
    }

    /// <summary>Settles every training and march that has ended; returns what to tell the empires.</summary>
    public List<Push> SettleDue()
    {
        lock (m_gate) return SettleDue(m_now(), null);
    }

    List<Push> SettleDue(long now, long? onlyEmpire)
    {
        var pushes = new List<Push>();
        var jobs = new List<PendingJob>();
        // A login reads the store instead of m_due, because the timer may already have taken this
        // empire's entries off the queue and skipped them while it was away.
        if (onlyEmpire is { } only)
            jobs.AddRange(m_store.Pending(false, only).Concat(m_store.Pending(true, only)).Where(j => j.Ends <= now));
        else
            while (m_due.TryPeek(out var job, out long ends) && ends <= now) jobs.Add(m_due.Dequeue());
        if (jobs.Count == 0) return pushes;
        // one transaction for the whole batch: a commit per job made the world's lock wait on the journal
        using var tx = m_store.Begin();
        foreach (var queued in jobs.OrderBy(j => j.Ends).ThenBy(j => j.Id))
        {
            // The job may have been settled already (at a login); the stored row decides.
            if (m_store.FindJob(queued.IsMarch, queued.Id) is not { } job) continue;
            var e = m_empires.TryGetValue(job.Empire, out var held) ? held : null;
            if (e is null)
            {
                // Not logged in since the server started: settled when it returns.
                continue;
            }
            // Deleted in the same transaction that stores the result, so a job cannot pay out
            // twice.
            m_store.DeleteJob(job);
            e.Accrue(now);
            if (job.IsMarch) pushes.Add(Battle(e, job, now));
            else
            {
                // The whole training becomes one level 1 squad, added to both the store and the
                // held roster so that Army pages match the database.
                long squad = m_store.AddSquad(e.Id, job.A, 1, job.B);
                var roster = m_rosters[e.Id];
                roster.Add(new() { ["id"] = squad, ["kind"] = job.A, ["level"] = 1L, ["count"] = job.B });
                e.Troops += job.B;
                pushes.Add(new Push(e.Id, "trained", new() { ["training"] = job.Id, ["troops"] = e.Troops, ["squads"] = (long)roster.Count }));
            }
            m_store.SaveEmpire(e);
        }
        // Pushes are returned only after the commit, so no client hears of a result that was not
        // stored.
        tx.Commit();
        return pushes;
    }

    Push Battle(Empire e, PendingJob march, long now)
    {
        var city = WorldMap.Cities.First(c => c.Id == march.A);
        long sent = march.B;
        // The spread of 0 to 29 depends only on march id and seed, so it is repeatable. Level 3,
        // march 2, seed 5: 120 + 15843 % 30 = 123, so 124 troops win and 123 lose.
        long defence = city.Level * 40 + (march.Id * 7919 + e.Seed) % 30;
        bool victory = sent > defence;
        // A victory costs half the defence, 61 of 123; a defeat costs 70 percent rounded up, so 5
        // troops lose 4 and a single one is lost.
        long lost = victory ? Math.Min(sent, defence / 2) : (sent * 7 + 9) / 10;
        long loot = victory ? city.Level * 150 : 0;
        // Loot above the cap is forfeited, though the report still lists the full amount.
        e.Food = Math.Min(Empire.CAP, e.Food + loot);
        e.Wood = Math.Min(Empire.CAP, e.Wood + loot);
        e.Gold = Math.Min(Empire.CAP, e.Gold + loot / 2);
        e.Troops += sent - lost;
        // Dated by the march's end, not by the time of settling, which may be a much later login.
        long id = m_store.InsertReport(e.Id, city.Id, victory, sent, lost, loot, loot, loot / 2, march.Ends);
        return new Push(e.Id, "report", new()
        {
            ["report"] = EmpireStore.Report(id, city.Id, victory, sent, lost, loot, loot, loot / 2, march.Ends), ["troops"] = e.Troops,
        });
    }

    /// <summary>Unpins an empire whose session ended; its timers stay in the store and settle at its next login.</summary>
    public void Leave(long empire)
    {
        lock (m_gate)
        {
            m_empires.Remove(empire);
            m_rosters.Remove(empire);
        }
    }
}
