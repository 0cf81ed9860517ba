/*
 * Opens connections to one SQLite file and prepares each with the same settings and the SQL
 * function hl_similar. Readers call Open and dispose of the connection themselves, while Write
 * opens its own and runs the callback in a transaction under a lock.
 */
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;

namespace HenLens.Sandbox.Indexer;

/// <summary>The running world's SQLite file: pooled readers, one writer at a time.</summary>
public sealed class IndexerDb
{
    readonly string _cs;
    readonly Lock _writeLock = new();

    public IndexerDb(string path)
    {
        Path = path;
        _cs = new SqliteConnectionStringBuilder { DataSource = path, Pooling = true, Cache = SqliteCacheMode.Private }.ToString();
    }

    public string Path { get; }

    public SqliteConnection Open()
    {
        var c = new SqliteConnection(_cs);
        c.Open();
        // Both settings and the function belong to a connection, not to the file, so they are set
        // at each Open.
        using (var cmd = c.CreateCommand())
        {
            // the indexer's LIKE is case-sensitive; ILIKE is written with lower()
            cmd.CommandText = "PRAGMA case_sensitive_like = ON; PRAGMA busy_timeout = 5000;";
            cmd.ExecuteNonQuery();
        }
        c.CreateFunction<string?, string?, bool>("hl_similar", (value, pattern) =>
            value is not null && pattern is not null && SimilarTo(pattern).IsMatch(value), isDeterministic: true);
        return c;
    }

    public void Write(Action<SqliteConnection, SqliteTransaction> work)
    {
        lock (_writeLock)
        {
            using var c = Open();
            using var tx = c.BeginTransaction();
            // If work throws, Commit is skipped and disposing the transaction rolls it back. Work
            // must not call Write itself: the lock admits the same thread again, but the second
            // connection would wait for the first one's transaction.
            work(c, tx);
            tx.Commit();
        }
    }

    public T Write<T>(Func<SqliteConnection, SqliteTransaction, T> work)
    {
        T result = default!;
        Write((c, tx) => { result = work(c, tx); });
        return result;
    }

    static readonly Dictionary<string, Regex> SimilarCache = new();

    /// <summary>SQL SIMILAR TO: % and _ are wildcards, the rest of the pattern is a regular expression anchored at both ends.</summary>
    static Regex SimilarTo(string pattern)
    {
        lock (SimilarCache)
        {
            if (SimilarCache.TryGetValue(pattern, out var r)) return r;
            // The pattern a_c% becomes ^(?:a.c.*)$; the group keeps both anchors around
            // alternatives such as a|b.
            var sb = new System.Text.StringBuilder("^(?:");
            foreach (var ch in pattern)
                sb.Append(ch switch { '%' => ".*", '_' => ".", '.' => "\\.", '^' => "\\^", '$' => "\\$", _ => ch.ToString() });
            sb.Append(")$");
            // A pattern that is no valid regular expression gets (?!), which matches nothing,
            // instead of failing the query.
            try { r = new Regex(sb.ToString(), RegexOptions.CultureInvariant, TimeSpan.FromMilliseconds(100)); }
            catch (ArgumentException) { r = new Regex("(?!)"); }
            // Once 256 patterns are held, a new one is rebuilt at each call.
            if (SimilarCache.Count < 256) SimilarCache[pattern] = r;
            return r;
        }
    }
}
