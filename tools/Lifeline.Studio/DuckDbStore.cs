/*
 * Keeps events in a DuckDB table whose primary key decides what counts as a resent row. Open makes
 * the folder, the table and a temporary staging table on one connection, which the instance owns
 * until Dispose. Insert appends a group to staging, moves the unseen rows to events in one
 * statement and credits each to a batch. Insert shares staging and takes no lock, so calls must
 * not overlap. Select turns DuckDB's values into the few types IEventStore promises.
 */
using DuckDB.NET.Data;

namespace Lifeline.Studio;

/// <summary>
/// The embedded store: one DuckDB file in the store folder, nothing to install. DuckDB lets one process hold a
/// file, so the report opens it only after the collector has stopped.
/// </summary>
public sealed class DuckDbStore : IEventStore
{
    public const string FileName = "events.duckdb";
    readonly DuckDBConnection db;

    DuckDbStore(DuckDBConnection db) => this.db = db;

    public string Table => "events";

    /// <param name="existing">Only a store that is there already (the report never makes an empty one).</param>
    public static DuckDbStore Open(string dir, bool existing = false)
    {
        // Checked before the folder is created, so a mistyped path leaves nothing behind.
        if (existing && !File.Exists(Path.Combine(dir, FileName)))
            throw new StoreUnavailableException($"there is no store in {dir} (no {FileName}); give the folder a collector wrote");
        try { Directory.CreateDirectory(dir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StoreUnavailableException($"the store folder {dir} cannot be made ({e.Message})");
        }
        var path = Path.Combine(dir, FileName);
        var db = new DuckDBConnection("Data Source=" + path);
        try { db.Open(); }
        catch (Exception e) when (e is DuckDBException or IOException)
        {
            db.Dispose();
            // A held file is recognised only by the word "lock" in the error text; other failures
            // get the general message below.
            if (e.Message.Contains("lock", StringComparison.OrdinalIgnoreCase))
                throw new StoreUnavailableException($"the store {path} is held by another process (is a collector still running on it?)", e);
            throw new StoreUnavailableException($"the store {path} cannot be opened ({FirstLine(e.Message)})", e);
        }
        var store = new DuckDbStore(db);
        store.Execute("""
            CREATE TABLE IF NOT EXISTS events (
                device VARCHAR NOT NULL, session VARCHAR NOT NULL, seq BIGINT NOT NULL,
                time VARCHAR NOT NULL, source VARCHAR NOT NULL, name VARCHAR NOT NULL, value DOUBLE, params VARCHAR NOT NULL,
                PRIMARY KEY (device, session, seq))
            """);
        // Temporary, so it is gone when the connection closes. Column b is the batch's index
        // within the group.
        store.Execute("CREATE TEMP TABLE staging (b INTEGER, device VARCHAR, session VARCHAR, seq BIGINT, time VARCHAR, source VARCHAR, name VARCHAR, value DOUBLE, params VARCHAR)");
        return store;
    }

    static string FirstLine(string s) => s.Split('\n')[0];

    void Execute(string sql)
    {
        using var c = db.CreateCommand();
        c.CommandText = sql;
        c.ExecuteNonQuery();
    }

    public int[] Insert(IReadOnlyList<IReadOnlyList<EventRow>> batches)
    {
        var fresh = new int[batches.Count];
        // The appender binds values, so no text of an event is ever part of a statement.
        using (var app = db.CreateAppender("staging"))
        {
            for (int b = 0; b < batches.Count; b++)
                foreach (var r in batches[b])
                {
                    // The appender fills columns by position: this order must match the staging
                    // table's, with b first.
                    var row = app.CreateRow().AppendValue(b).AppendValue(r.Device).AppendValue(r.Session).AppendValue(r.Seq)
                        .AppendValue(r.Time).AppendValue(r.Source).AppendValue(r.Name);
                    (r.Value is double v ? row.AppendValue(v) : row.AppendNullValue()).AppendValue(r.Params).EndRow();
                }
        }
        // One statement for the whole group; the rows it really added come back, and each is new for the first
        // batch of the group that holds it.
        var first = new Dictionary<(string, string, long), int>();
        // TryAdd keeps the lowest index. If batches 0 and 2 both hold device A, session S, seq 7,
        // the key maps to 0, and the ORDER BY on b below makes DISTINCT ON keep batch 0's row too.
        for (int b = 0; b < batches.Count; b++)
            foreach (var r in batches[b]) first.TryAdd((r.Device, r.Session, r.Seq), b);
        using (var tx = db.BeginTransaction())
        {
            using var c = db.CreateCommand();
            c.Transaction = tx;
            // OR IGNORE skips keys already in events and RETURNING lists only rows really
            // inserted, so a batch resent whole counts 0. DISTINCT ON leaves one row per key
            // within the group.
            c.CommandText = """
                INSERT OR IGNORE INTO events
                SELECT DISTINCT ON (device, session, seq) device, session, seq, time, source, name, value, params
                FROM staging ORDER BY device, session, seq, b
                RETURNING device, session, seq
                """;
            // The reader is closed before the commit, once each added row has been counted.
            using (var added = c.ExecuteReader())
                while (added.Read())
                    fresh[first[(added.GetString(0), added.GetString(1), added.GetInt64(2))]]++;
            tx.Commit();
        }
        // Rows left here would be selected again with the next group, under batch indexes that no
        // longer apply.
        Execute("DELETE FROM staging");
        return fresh;
    }

    public List<object?[]> Select(string sql)
    {
        using var c = db.CreateCommand();
        c.CommandText = sql;
        using var r = c.ExecuteReader();
        var rows = new List<object?[]>();
        while (r.Read())
        {
            var row = new object?[r.FieldCount];
            for (int i = 0; i < row.Length; i++)
                row[i] = r.IsDBNull(i) ? null : r.GetValue(i) switch
                {
                    string s => s,
                    double d => d,
                    float f => (double)f,
                    System.Numerics.BigInteger bi => (long)bi,
                    IConvertible n and not string => Convert.ToInt64(n, System.Globalization.CultureInfo.InvariantCulture),
                    var o => o.ToString(),
                };
            rows.Add(row);
        }
        return rows;
    }

    public void Dispose() => db.Dispose();
}
