/*
 * Compares the cost of one large market query over three routes to the same demo database: plain
 * SQL, the GraphQL endpoint called in process, and the same request over HTTP. Setup starts the
 * host, picks the token ids and builds a single request body that both GraphQL benchmarks send.
 * DirectSql runs five hand-written statements matching the five root fields of that query, so a
 * change to one side needs the same change to the other. Ids and current time are fixed in Setup
 * and shared by all iterations.
 */
using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using HenLens.Sandbox;
using HenLens.Sandbox.Indexer;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging.Abstractions;

namespace HenLens.Bench;

/// <summary>
/// The market-overview shape of query (swaps, asks, auctions and offers of 5,000 objkts in one _in list) on the demo world:
/// through the sandbox's GraphQL layer, over HTTP and in process, against the same SQL run directly on the same file.
/// </summary>
[MemoryDiagnoser]
public class SandboxMarketOverviewBench
{
    SandboxHost _host = null!;
    HttpClient _http = null!;
    GraphQlEndpoint _endpoint = null!;
    string _body = "";
    string _query = "";
    string _idsJson = "";
    string _now = "";
    SqliteConnection _sql = null!;

    [Params(5000)]
    public int Ids { get; set; }

    [GlobalSetup]
    public async Task Setup()
    {
        _host = await SandboxHost.StartAsync(new SandboxOptions { World = "demo" });
        _http = new HttpClient();
        _sql = _host.OpenDatabase();
        // Ordering by id makes the selection repeatable. With fewer tokens in the world than Ids,
        // the list is simply shorter.
        var ids = new List<long>();
        using (var cmd = _sql.CreateCommand())
        {
            cmd.CommandText = "SELECT id FROM hic_et_nunc_token ORDER BY id LIMIT $n";
            cmd.Parameters.AddWithValue("$n", Ids);
            using var r = cmd.ExecuteReader();
            while (r.Read()) ids.Add(r.GetInt64(0));
        }
        // A text such as [1,2,3] is both a GraphQL list literal and a JSON array, so the same
        // string goes into the query and into json_each.
        var list = "[" + string.Join(",", ids) + "]";
        _idsJson = list;
        // The time is needed in two forms: this one is bound as the SQL parameter, the ISO one
        // below is written into the GraphQL text.
        _now = Timestamps.Format(DateTimeOffset.UtcNow);
        var now = DateTimeOffset.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);
        // Placeholders are replaced afterwards because the query is full of braces. Replace is
        // case-sensitive, so lower-case field names such as objkt_id are left alone.
        _query = """
            query {
              hic_et_nunc_token(where: {id: {_in: IDS}}) { id supply swaps(where: {status: {_eq: 0}}) { price amount_left timestamp } }
              hic_et_nunc_ask(where: {objkt_id: {_in: IDS}, status: {_eq: "active"}}) { objkt_id price amount_left timestamp }
              hic_et_nunc_english_auction(where: {objkt_id: {_in: IDS}, status: {_eq: "active"}, end_time: {_gt: "NOW"}}) { objkt_id id start_time end_time }
              hic_et_nunc_dutch_auction(where: {objkt_id: {_in: IDS}, status: {_eq: "active"}, end_time: {_gt: "NOW"}}) { objkt_id id start_time end_time }
              hic_et_nunc_bid(where: {objkt_id: {_in: IDS}, status: {_eq: "active"}}) { objkt_id price }
            }
            """.Replace("IDS", list).Replace("NOW", now);
        _body = System.Text.Json.JsonSerializer.Serialize(new { query = _query });
        // A separate endpoint on the host's database file, so the in-process benchmark does
        // without sockets and the web server.
        _endpoint = new GraphQlEndpoint(HicdexTables.Create(), new IndexerDb(_host.DatabasePath), NullLogger.Instance);
        // PostAsync doesn't throw on an error status, and a GraphQL error is an ordinary reply
        // too. Checking the start of the body stops the run here, so that failures aren't timed as
        // results; the message is cut to 400 characters.
        var check = await GraphQlHttp();
        if (!check.StartsWith("{\"data\"", StringComparison.Ordinal)) throw new InvalidOperationException(check[..Math.Min(400, check.Length)]);
    }

    [GlobalCleanup]
    public async Task Cleanup()
    {
        // The connection and the client are closed before the host they depend on.
        _sql.Dispose();
        _http.Dispose();
        await _host.DisposeAsync();
    }

    [Benchmark(Baseline = true, Description = "direct SQL")]
    public long DirectSql()
    {
        // Every non-null value is read and feeds this sum, so the reader really fetches each
        // column. Text adds its length and integers their lowest bit: a 20-character string adds
        // 20, 7 adds 1, 8 adds 0. A selected column must therefore be text or readable as a 64-bit
        // integer.
        long n = 0;
        void Run(string sql)
        {
            using var cmd = _sql.CreateCommand();
            cmd.CommandText = sql;
            // Both parameters are bound for all five statements, though only the two auction ones
            // use $now.
            cmd.Parameters.AddWithValue("$ids", _idsJson);
            cmd.Parameters.AddWithValue("$now", _now);
            using var r = cmd.ExecuteReader();
            while (r.Read())
                for (var i = 0; i < r.FieldCount; i++)
                    if (!r.IsDBNull(i)) n += r.GetFieldType(i) == typeof(string) ? r.GetString(i).Length : r.GetInt64(i) & 1;
        }
        // The swap status belongs in the join condition: a token without an open swap still gives
        // one row with null swap columns, as the GraphQL query still returns that token with an
        // empty list. In the WHERE clause it would drop those tokens. A token with three open
        // swaps gives three rows.
        Run("SELECT t.id, t.supply, s.price, s.amount_left, s.timestamp FROM hic_et_nunc_token t LEFT JOIN hic_et_nunc_swap s ON s.token_id = t.id AND s.status = 0 WHERE t.id IN (SELECT value FROM json_each($ids))");
        Run("SELECT objkt_id, price, amount_left, timestamp FROM hic_et_nunc_ask WHERE objkt_id IN (SELECT value FROM json_each($ids)) AND status = 'active'");
        Run("SELECT objkt_id, id, start_time, end_time FROM hic_et_nunc_english_auction WHERE objkt_id IN (SELECT value FROM json_each($ids)) AND status = 'active' AND end_time > $now");
        Run("SELECT objkt_id, id, start_time, end_time FROM hic_et_nunc_dutch_auction WHERE objkt_id IN (SELECT value FROM json_each($ids)) AND status = 'active' AND end_time > $now");
        Run("SELECT objkt_id, price FROM hic_et_nunc_bid WHERE objkt_id IN (SELECT value FROM json_each($ids)) AND status = 'active'");
        return n;
    }

    [Benchmark(Description = "GraphQL in process")]
    public Task<string> GraphQlInProcess() => _endpoint.ExecuteAsync(_body);

    [Benchmark(Description = "GraphQL over HTTP")]
    public async Task<string> GraphQlHttp()
    {
        // The time includes reading the whole reply into a string, so it compares with the
        // in-process call, which returns a string as well.
        using var reply = await _http.PostAsync(_host.Urls.Indexer, new StringContent(_body, Encoding.UTF8, "application/json"));
        return await reply.Content.ReadAsStringAsync();
    }
}
