/*
 * Keeps game state in one SQLite database through a single connection. Nearly every method passes
 * its SQL text and values to Command, which reuses one prepared statement per text, then runs it
 * and maps rows to objects or dictionaries. Trainings and marches share the PendingJob shape and
 * are told apart by a flag. The cached commands and the current transaction are mutable shared
 * state, so callers must not overlap. Call Begin first when several writes have to succeed or fail
 * together.
 */
using Microsoft.Data.Sqlite;

namespace Selvaro.GameServer;

/// <summary>
/// The empires in SQLite: empires, their squads (the army roster), trainings and marches under way, and battle
/// reports. One connection, used under the world's lock; every statement takes its values as parameters.
/// </summary>
sealed class EmpireStore : IDisposable
{
    readonly SqliteConnection m_db;
    /// <summary>
    /// Keyed by the exact SQL text. A command is shared between calls, so its reader must be closed
    /// before the same text runs again; the methods do this with using.
    /// </summary>
    readonly Dictionary<string, SqliteCommand> m_commands = [];

    public EmpireStore(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir is not null) Directory.CreateDirectory(dir);
        // Without pooling, Dispose really closes the database file instead of leaving a handle
        // open in the pool.
        m_db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        m_db.Open();
        // IF NOT EXISTS lets an existing database reopen with its rows, but does not alter a table
        // whose columns have changed. With WAL, NORMAL skips the sync at each commit: a power cut
        // may lose the latest commits without corrupting the file. The (empire, id) indexes serve
        // both the filter and the order of the paged queries.
        Exec("""
            PRAGMA journal_mode = WAL;
            PRAGMA synchronous = NORMAL;
            CREATE TABLE IF NOT EXISTS empires (id INTEGER PRIMARY KEY, name TEXT NOT NULL UNIQUE, token_hash BLOB NOT NULL,
                seed INTEGER NOT NULL, food REAL NOT NULL, wood REAL NOT NULL, gold REAL NOT NULL, stamp INTEGER NOT NULL, troops INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS squads (id INTEGER PRIMARY KEY, empire INTEGER NOT NULL, kind INTEGER NOT NULL, level INTEGER NOT NULL, count INTEGER NOT NULL);
            CREATE INDEX IF NOT EXISTS squads_by_empire ON squads (empire, id);
            CREATE TABLE IF NOT EXISTS trainings (id INTEGER PRIMARY KEY, empire INTEGER NOT NULL, kind INTEGER NOT NULL, count INTEGER NOT NULL,
                start INTEGER NOT NULL, ends INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS marches (id INTEGER PRIMARY KEY, empire INTEGER NOT NULL, city INTEGER NOT NULL, troops INTEGER NOT NULL,
                start INTEGER NOT NULL, ends INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS reports (id INTEGER PRIMARY KEY, empire INTEGER NOT NULL, city INTEGER NOT NULL, victory INTEGER NOT NULL,
                sent INTEGER NOT NULL, lost INTEGER NOT NULL, food INTEGER NOT NULL, wood INTEGER NOT NULL, gold INTEGER NOT NULL, time INTEGER NOT NULL);
            CREATE INDEX IF NOT EXISTS reports_by_empire ON reports (empire, id);
            """);
    }

    public void Dispose()
    {
        foreach (var c in m_commands.Values) c.Dispose();
        m_db.Dispose();
    }

    /// <summary>
    /// Not cleared when a transaction ends; Command recognises a finished one by its null
    /// Connection.
    /// </summary>
    SqliteTransaction? m_tx;

    /// <summary>A transaction that the store's commands join until it is committed or disposed.</summary>
    public SqliteTransaction Begin() => m_tx = m_db.BeginTransaction();

    void Exec(string sql)
    {
        using var c = m_db.CreateCommand();
        c.CommandText = sql;
        c.ExecuteNonQuery();
    }

    /// <summary>A prepared command kept for the life of the store, its parameters set from <paramref name="values"/> in order ($0, $1, ...).</summary>
    SqliteCommand Command(string sql, params object[] values)
    {
        // The first call for a text creates the parameters by position, so they exist before
        // Prepare. Later calls only replace values.
        if (!m_commands.TryGetValue(sql, out var c))
        {
            c = m_db.CreateCommand();
            c.CommandText = sql;
            for (int i = 0; i < values.Length; i++) c.Parameters.Add(new SqliteParameter("$" + i, values[i]));
            c.Prepare();
            m_commands[sql] = c;
        }
        // Values go in by index, so each call with the same SQL must pass the same number in the
        // same order. SaveEmpire passes the id first, so it lands in $0 although the WHERE clause
        // stands at the end of its SQL.
        for (int i = 0; i < values.Length; i++) c.Parameters[i].Value = values[i];
        // Microsoft.Data.Sqlite refuses a command whose transaction does not match the
        // connection's active one, so this is set on every use: the open transaction, or null once
        // it has completed.
        c.Transaction = m_tx?.Connection is null ? null : m_tx;
        return c;
    }

    /// <summary>
    /// Gives null for an unknown name. The token hash is returned beside the empire, not in it, for
    /// the caller to compare. Name is taken from the argument because the match is exact.
    /// </summary>
    public (Empire Empire, byte[] TokenHash)? FindEmpire(string name)
    {
        using var r = Command("SELECT id, seed, food, wood, gold, stamp, troops, token_hash FROM empires WHERE name = $0", name).ExecuteReader();
        if (!r.Read()) return null;
        return (new Empire
        {
            Id = r.GetInt64(0), Name = name, Seed = r.GetInt64(1), Food = r.GetDouble(2), Wood = r.GetDouble(3), Gold = r.GetDouble(4),
            Stamp = r.GetInt64(5), Troops = r.GetInt64(6),
        }, (byte[])r.GetValue(7));
    }

    /// <summary>
    /// RETURNING yields the new id in the same statement. The passed object keeps its old Id, so
    /// use the result. A name already taken breaks the UNIQUE constraint and throws.
    /// </summary>
    public long InsertEmpire(Empire e, byte[] tokenHash) =>
        (long)Command("INSERT INTO empires (name, token_hash, seed, food, wood, gold, stamp, troops) VALUES ($0, $1, $2, $3, $4, $5, $6, $7) RETURNING id",
            e.Name, tokenHash, e.Seed, e.Food, e.Wood, e.Gold, e.Stamp, e.Troops).ExecuteScalar()!;

    /// <summary>
    /// Writes the changing counters only; name, seed and token hash stay as inserted. An unknown id
    /// updates no row and raises no error.
    /// </summary>
    public void SaveEmpire(Empire e) =>
        Command("UPDATE empires SET food = $1, wood = $2, gold = $3, stamp = $4, troops = $5 WHERE id = $0",
            e.Id, e.Food, e.Wood, e.Gold, e.Stamp, e.Troops).ExecuteNonQuery();

    public void AddSquad(long empire, long kind, long level, long count) =>
        Command("INSERT INTO squads (empire, kind, level, count) VALUES ($0, $1, $2, $3)", empire, kind, level, count).ExecuteNonQuery();

    public long SquadCount(long empire) => (long)Command("SELECT count(*) FROM squads WHERE empire = $0", empire).ExecuteScalar()!;

    public List<Dictionary<string, object?>> Squads(long empire, long offset, long count)
    {
        var rows = new List<Dictionary<string, object?>>();
        // LIMIT takes count and OFFSET takes offset, the reverse of the method's parameter order.
        // Offset 20 with count 10 gives the 21st to 30th squads by id. SQLite reads a negative
        // LIMIT as no limit.
        using var r = Command("SELECT id, kind, level, count FROM squads WHERE empire = $0 ORDER BY id LIMIT $1 OFFSET $2", empire, count, offset).ExecuteReader();
        while (r.Read())
            rows.Add(new() { ["id"] = r.GetInt64(0), ["kind"] = r.GetInt64(1), ["level"] = r.GetInt64(2), ["count"] = r.GetInt64(3) });
        return rows;
    }

    public long InsertTraining(long empire, long kind, long count, long start, long ends) =>
        (long)Command("INSERT INTO trainings (empire, kind, count, start, ends) VALUES ($0, $1, $2, $3, $4) RETURNING id", empire, kind, count, start, ends).ExecuteScalar()!;

    public long InsertMarch(long empire, long city, long troops, long start, long ends) =>
        (long)Command("INSERT INTO marches (empire, city, troops, start, ends) VALUES ($0, $1, $2, $3, $4) RETURNING id", empire, city, troops, start, ends).ExecuteScalar()!;

    /// <summary>Trainings or marches ("trainings"/"marches") of one empire, or of all when <paramref name="empire"/> is null.</summary>
    public List<PendingJob> Pending(bool marches, long? empire)
    {
        // Table and column names cannot be SQL parameters, so they are picked from fixed literals
        // by the flag. City and kind share one column position, troops and count the next, which
        // lets one loop read both tables.
        var table = marches ? "marches" : "trainings";
        var what = marches ? "city, troops" : "kind, count";
        // Earliest end first, with the id settling ties.
        var sql = $"SELECT id, empire, {what}, start, ends FROM {table}" + (empire is null ? "" : " WHERE empire = $0") + " ORDER BY ends, id";
        var list = new List<PendingJob>();
        // The rows are copied to a list and the reader closed before returning, so the caller can
        // delete jobs while walking the result.
        using var r = (empire is null ? Command(sql) : Command(sql, empire.Value)).ExecuteReader();
        while (r.Read()) list.Add(new PendingJob(marches, r.GetInt64(0), r.GetInt64(1), r.GetInt64(2), r.GetInt64(3), r.GetInt64(4), r.GetInt64(5)));
        return list;
    }

    /// <summary>
    /// Null means no such row, for instance because DeleteJob has already removed it.
    /// </summary>
    public PendingJob? FindJob(bool march, long id)
    {
        var sql = march ? "SELECT id, empire, city, troops, start, ends FROM marches WHERE id = $0" : "SELECT id, empire, kind, count, start, ends FROM trainings WHERE id = $0";
        using var r = Command(sql, id).ExecuteReader();
        return r.Read() ? new PendingJob(march, r.GetInt64(0), r.GetInt64(1), r.GetInt64(2), r.GetInt64(3), r.GetInt64(4), r.GetInt64(5)) : null;
    }

    /// <summary>
    /// The two tables number their rows separately, so training 7 and march 7 can both exist and
    /// the flag must choose the table.
    /// </summary>
    public void DeleteJob(PendingJob job) =>
        Command(job.IsMarch ? "DELETE FROM marches WHERE id = $0" : "DELETE FROM trainings WHERE id = $0", job.Id).ExecuteNonQuery();

    /// <summary>
    /// Victory is stored as 1 or 0, and Reports turns it back with a comparison to 0.
    /// </summary>
    public long InsertReport(long empire, long city, bool victory, long sent, long lost, long food, long wood, long gold, long time) =>
        (long)Command("INSERT INTO reports (empire, city, victory, sent, lost, food, wood, gold, time) VALUES ($0, $1, $2, $3, $4, $5, $6, $7, $8) RETURNING id",
            empire, city, victory ? 1 : 0, sent, lost, food, wood, gold, time).ExecuteScalar()!;

    public long ReportCount(long empire) => (long)Command("SELECT count(*) FROM reports WHERE empire = $0", empire).ExecuteScalar()!;

    /// <summary>Newest first.</summary>
    public List<Dictionary<string, object?>> Reports(long empire, long offset, long count)
    {
        var rows = new List<Dictionary<string, object?>>();
        using var r = Command("SELECT id, city, victory, sent, lost, food, wood, gold, time FROM reports WHERE empire = $0 ORDER BY id DESC LIMIT $1 OFFSET $2",
            empire, count, offset).ExecuteReader();
        while (r.Read())
            rows.Add(Report(r.GetInt64(0), r.GetInt64(1), r.GetInt64(2) != 0, r.GetInt64(3), r.GetInt64(4), r.GetInt64(5), r.GetInt64(6), r.GetInt64(7), r.GetInt64(8)));
        return rows;
    }

    /// <summary>
    /// Needs no database, so a report just inserted can be given the same shape as one read back by
    /// Reports, with the loot nested in its own dictionary.
    /// </summary>
    public static Dictionary<string, object?> Report(long id, long city, bool victory, long sent, long lost, long food, long wood, long gold, long time) => new()
    {
        ["id"] = id, ["city"] = city, ["victory"] = victory, ["sent"] = sent, ["lost"] = lost,
        ["loot"] = new Dictionary<string, object?> { ["food"] = food, ["wood"] = wood, ["gold"] = gold }, ["time"] = time,
    };
}
