/*
 * Keeps generated worlds on disk and prepares databases from them for a run. Ensure returns a
 * finished world folder, or generates one in a temporary folder and moves it into place, so that a
 * folder with world.json is complete. PrepareRun then copies the database and shifts its times,
 * leaving the cached one unchanged, and LoadContent rebuilds the content index from the cached
 * database. Write and LoadContent share the content table's layout, so change them together and
 * raise WorldGenerator.Version.
 */
using System.Globalization;
using HenLens.Sandbox.Indexer;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace HenLens.Sandbox.World;

/// <summary>Generated worlds cached on disk, one folder per world, seed and generator version.</summary>
public static class WorldStore
{
    public const string ContentTable = "sandbox_content";
    public const string AccountTable = "sandbox_account_metadata";

    public static string DefaultDataDir()
    {
        // An empty variable counts as unset and leads to .cache in the user's home folder.
        var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        var root = !string.IsNullOrEmpty(xdg) ? xdg : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
        return Path.Combine(root, "henlens-sandbox");
    }

    /// <summary>
    /// The version in the name is what retires old caches: seed 7 of the demo world gives
    /// "demo-seed7-v10", and a raised version no longer finds it.
    /// </summary>
    public static string WorldDir(string dataDir, string world, int seed) =>
        Path.Combine(dataDir, $"{world}-seed{seed}-v{WorldGenerator.Version}");

    /// <summary>The world's folder, generated first when it is missing or from another generator version.</summary>
    public static (string Dir, SandboxWorld World) Ensure(string dataDir, string world, int seed, ILogger log)
    {
        // Comes first so that an unknown name throws before anything on disk is touched.
        var size = WorldSize.Of(world);
        var dir = WorldDir(dataDir, world, seed);
        // The mark of a finished world: it is written last, and its presence alone decides whether
        // the cache is used.
        var stamp = Path.Combine(dir, "world.json");
        if (File.Exists(stamp))
            return (dir, SandboxWorld.FromJson(File.ReadAllText(stamp)));

        // The search for old folders below throws if the data folder doesn't exist.
        Directory.CreateDirectory(dataDir);
        // Only older generators' worlds go: a newer build sharing the folder keeps its own.
        var prefix = $"{world}-seed{seed}-v";
        // The pattern also matches temporary folders such as "demo-seed7-v10.tmp-1a2b3c4d", but
        // their ending is not a plain number, so they are skipped. An old world that can't be
        // deleted because of an IOException just stays.
        foreach (var old in Directory.GetDirectories(dataDir, prefix + "*"))
            if (int.TryParse(Path.GetFileName(old).AsSpan(prefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out var v) && v < WorldGenerator.Version)
                try { Directory.Delete(old, true); } catch (IOException) { }

        // Sits beside the target so that the move is a rename within one volume; the random ending
        // keeps two processes apart.
        var tmp = dir + ".tmp-" + Guid.NewGuid().ToString("N")[..8];
        log.LogInformation("sandbox: generating the {World} world (seed {Seed}) in {Dir}", world, seed, dir);
        var sw = System.Diagnostics.Stopwatch.StartNew();
        var store = new ContentStore(Path.Combine(tmp, "ipfs"));
        var media = new MediaFactory(store);
        var gen = new WorldGenerator(size, seed, media);
        // Has to run before Write, which reads the rows from the builder and the files from the
        // store's index.
        var w = gen.Generate();
        Write(Path.Combine(tmp, "world.db"), gen.Builder, store);
        File.WriteAllText(Path.Combine(tmp, "world.json"), w.ToJson());
        try
        {
            // Fails if the target folder exists. If that folder has no world.json, the filter
            // below doesn't match and the exception reaches the caller.
            Directory.Move(tmp, dir);
        }
        catch (IOException) when (File.Exists(stamp))
        {
            // another process made the same world meanwhile: same seed, same world
            Directory.Delete(tmp, true);
        }
        log.LogInformation("sandbox: {World} world ready in {Ms} ms", world, sw.ElapsedMilliseconds);
        // Reads the file back instead of returning w, so a new world and a cached one take the
        // same path, also when another process won the race.
        return (dir, SandboxWorld.FromJson(File.ReadAllText(stamp)));
    }

    static void Write(string dbPath, WorldBuilder b, ContentStore store)
    {
        var hicdex = HicdexTables.Create();
        var profiles = HicdexTables.CreateProfiles();
        // Without pooling, disposing the connection closes the file, which must not be held open
        // when the folder is moved.
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = dbPath, Pooling = false }.ToString());
        c.Open();
        // Trades crash protection for speed, which is acceptable because a half-written database
        // stays in the temporary folder. It comes before the transaction, as SQLite can't change
        // these settings inside one.
        Exec(c, "PRAGMA journal_mode = OFF; PRAGMA synchronous = OFF;");
        using var tx = c.BeginTransaction();
        foreach (var ddl in hicdex.Ddl().Concat(profiles.Ddl())) Exec(c, ddl, tx);
        Exec(c, $"CREATE TABLE {ContentTable} (cid TEXT PRIMARY KEY, mime TEXT NOT NULL, is_dir INTEGER NOT NULL)", tx);
        Exec(c, $"CREATE TABLE {AccountTable} (address TEXT PRIMARY KEY, json TEXT NOT NULL)", tx);

        // A table for which the builder has no rows is still created and stays empty.
        foreach (var t in hicdex.Tables)
            if (b.Rows.TryGetValue(t.Name, out var rows))
                Insert(c, tx, t, rows);
        Insert(c, tx, profiles["tzprofiles"], b.Profiles.Select(p => new Dictionary<string, object?> { ["account"] = p.Account, ["valid_claims"] = p.ClaimsJson }));
        using (var cmd = c.CreateCommand())
        {
            cmd.Transaction = tx;
            cmd.CommandText = $"INSERT INTO {AccountTable} (address, json) VALUES ($a, $j)";
            var pa = cmd.Parameters.Add("$a", SqliteType.Text);
            var pj = cmd.Parameters.Add("$j", SqliteType.Text);
            foreach (var (address, json) in b.AccountMetadata) { pa.Value = address; pj.Value = json; cmd.ExecuteNonQuery(); }
            // The command is reused for a second statement with other parameters, so the old ones
            // must go.
            cmd.Parameters.Clear();
            cmd.CommandText = $"INSERT INTO {ContentTable} (cid, mime, is_dir) VALUES ($c, $m, $d)";
            var pc = cmd.Parameters.Add("$c", SqliteType.Text);
            var pm = cmd.Parameters.Add("$m", SqliteType.Text);
            var pd = cmd.Parameters.Add("$d", SqliteType.Integer);
            // Sorted so that the row order doesn't depend on the order in which parallel
            // generation stored the files.
            foreach (var (cid, (mime, isDir)) in store.Index.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            {
                pc.Value = cid; pm.Value = mime; pd.Value = isDir ? 1 : 0;
                cmd.ExecuteNonQuery();
            }
        }
        tx.Commit();
        // Must follow the commit, since SQLite refuses VACUUM inside a transaction.
        Exec(c, "VACUUM");
    }

    /// <summary>
    /// Writes rows given as dictionaries. A column missing from a row becomes NULL, but a key
    /// without a column throws, since its value would otherwise be lost silently.
    /// </summary>
    internal static void Insert(SqliteConnection c, SqliteTransaction tx, Table t, IEnumerable<Dictionary<string, object?>> rows)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = $"INSERT INTO \"{t.Name}\" ({string.Join(", ", t.Columns.Select(x => "\"" + x.Name + "\""))}) VALUES ({string.Join(", ", t.Columns.Select((_, i) => "$c" + i))})";
        var ps = t.Columns.Select((_, i) => cmd.Parameters.Add("$c" + i, SqliteType.Text)).ToArray();
        foreach (var row in rows)
        {
            foreach (var key in row.Keys)
                if (!t.ColumnsByName.ContainsKey(key)) throw new InvalidOperationException($"{t.Name} has no column {key}");
            for (var i = 0; i < ps.Length; i++)
            {
                row.TryGetValue(t.Columns[i].Name, out var v);
                // Set for each value, not once per column, because a column can hold NULL in one
                // row and a number in the next. Booleans are stored as 0 or 1, times as formatted
                // text.
                ps[i].SqliteType = v is long or int or bool ? SqliteType.Integer : SqliteType.Text;
                ps[i].Value = v switch
                {
                    null => DBNull.Value,
                    DateTimeOffset d => Timestamps.Format(d),
                    bool bo => bo ? 1L : 0L,
                    _ => v,
                };
            }
            cmd.ExecuteNonQuery();
        }
    }

    static void Exec(SqliteConnection c, string sql, SqliteTransaction? tx = null)
    {
        using var cmd = c.CreateCommand();
        // The provider rejects a command without the transaction while one is open on the
        // connection, so callers pass it then and leave it null otherwise.
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>A private copy of the world's database with every time moved so that the world's "now" is <paramref name="now"/>.</summary>
    public static string PrepareRun(string worldDir, SandboxWorld world, DateTimeOffset now, string runDir)
    {
        Directory.CreateDirectory(runDir);
        var run = Path.Combine(runDir, "run.db");
        // Replaces the database of an earlier run in this folder.
        File.Copy(Path.Combine(worldDir, "world.db"), run, overwrite: true);
        // One shift in whole seconds for all times, so the gaps between events stay as generated.
        // A now one hour after the world's gives "+3600 seconds"; a negative number brings its own
        // sign.
        var shift = (long)Math.Round((now - world.GeneratedNow).TotalSeconds);
        var modifier = (shift >= 0 ? "+" : "") + shift.ToString(CultureInfo.InvariantCulture) + " seconds";
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = run, Pooling = false }.ToString());
        c.Open();
        using var tx = c.BeginTransaction();
        // Finds the columns by type, so a new time column in these tables is shifted without a
        // change here.
        foreach (var t in HicdexTables.Create().Tables)
            foreach (var col in t.Columns.Where(x => x.Type == ColType.Timestamptz))
            {
                using var cmd = c.CreateCommand();
                cmd.Transaction = tx;
                // Writes back UTC with a fixed offset and whole seconds; NULL times, meaning no
                // time at all, are left as they are.
                cmd.CommandText = $"UPDATE \"{t.Name}\" SET \"{col.Name}\" = strftime('%Y-%m-%dT%H:%M:%S+00:00', \"{col.Name}\", $m) WHERE \"{col.Name}\" IS NOT NULL";
                cmd.Parameters.AddWithValue("$m", modifier);
                cmd.ExecuteNonQuery();
            }
        // Comes after the shift and gets the real now, so what it writes is not shifted a second
        // time.
        TeiaSwaps.Lay(c, tx, world, now);
        tx.Commit();
        using (var wal = c.CreateCommand())
        {
            // Switched after the commit, because the journal mode can't change inside a
            // transaction. The setting is stored in the database file, so later connections get it
            // too.
            wal.CommandText = "PRAGMA journal_mode = WAL";
            wal.ExecuteNonQuery();
        }
        return run;
    }

    public static ContentStore LoadContent(string worldDir)
    {
        var store = new ContentStore(Path.Combine(worldDir, "ipfs"));
        // Read-only, because the cached database is shared between runs and must stay as
        // generated.
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(worldDir, "world.db"), Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = $"SELECT cid, mime, is_dir FROM {ContentTable}";
        using var r = cmd.ExecuteReader();
        while (r.Read()) store.Register(r.GetString(0), r.GetString(1), r.GetInt64(2) != 0);
        return store;
    }
}
