using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace HenLens.Sandbox;

/// <summary>
/// The following market: the artists a newcomer follows first (the big and the small artist) mint every one to two
/// minutes, and each work is listed by its artist at the next event, so followed artists' alerts and swap alarms
/// have something to tell. Also asks and auctions on demand, from C# and the admin API.
/// </summary>
public sealed partial class SandboxHost
{
    Task? _following;
    readonly Queue<(string Artist, long Id)> _unlisted = new();

    /// <summary>The artists of the following market, in the order they take turns.</summary>
    public IReadOnlyList<string> FollowingArtists => [World.BigArtist, World.SmallArtist];

    void StartFollowingMarket(SandboxOptions o)
    {
        var shortest = Math.Max(0.05, o.FollowingIntervalSeconds);
        var rng = new Random(o.Seed + 7);
        _following = Task.Run(async () =>
        {
            int turn = 0;
            while (!_stop.IsCancellationRequested)
            {
                await Task.Delay(TimeSpan.FromSeconds(shortest * (1 + rng.NextDouble())), _stop.Token).ConfigureAwait(false);
                FollowingStep(FollowingArtists[turn++ % FollowingArtists.Count], rng);
            }
        });
    }

    /// <summary>One event: the oldest unlisted work of the following market is listed, and the artist mints a new one.</summary>
    void FollowingStep(string artist, Random rng)
    {
        try
        {
            if (_unlisted.TryDequeue(out var work))
                Swap(work.Artist, work.Id, 1_000_000L * (1 + rng.Next(30)), 1);
            var id = Mint(artist, "New work " + Now.ToString("HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture));
            _unlisted.Enqueue((artist, id));
        }
        catch (InvalidOperationException e)
        {
            _log.LogDebug("sandbox: following market step skipped: {Error}", e.Message);
        }
    }

    public long Ask(string seller, long tokenId, long priceMutez, long amount = 1) => _market.Ask(seller, tokenId, priceMutez, amount, Now);

    /// <summary>An English auction that started a day ago and ends <paramref name="endsIn"/> from the world's now (negative: ended, still "active").</summary>
    public long EnglishAuction(string seller, long tokenId, TimeSpan endsIn, long reserve = 0) =>
        _market.EnglishAuction(seller, tokenId, reserve, Now.AddDays(-1), Now + endsIn);

    /// <summary>A Dutch auction that started a day ago and ends <paramref name="endsIn"/> from the world's now (negative: ended, still "active").</summary>
    public long DutchAuction(string seller, long tokenId, TimeSpan endsIn, long startPrice = 10_000_000, long endPrice = 1_000_000) =>
        _market.DutchAuction(seller, tokenId, startPrice, endPrice, Now.AddDays(-1), Now + endsIn);

    void MapListingAdmin(WebApplication app)
    {
        app.MapPost("/_sandbox/ask", (JsonObject body) => Admin(() =>
        {
            var id = Ask(body["seller"]?.GetValue<string>() ?? World.BigArtist, body["tokenId"]?.GetValue<long>() ?? throw new ArgumentException("tokenId is required"),
                body["price"]?.GetValue<long>() ?? 1_000_000, body["amount"]?.GetValue<long>() ?? 1);
            return new { askId = id };
        }));
        app.MapPost("/_sandbox/auction", (JsonObject body) => Admin(() =>
        {
            var kind = body["kind"]?.GetValue<string>() ?? "english";
            var seller = body["seller"]?.GetValue<string>() ?? World.BigArtist;
            var token = body["tokenId"]?.GetValue<long>() ?? throw new ArgumentException("tokenId is required");
            var endsIn = TimeSpan.FromSeconds(body["endsInSeconds"]?.GetValue<double>() ?? 3600);
            long id = kind switch
            {
                "english" => EnglishAuction(seller, token, endsIn, body["reserve"]?.GetValue<long>() ?? 0),
                "dutch" => DutchAuction(seller, token, endsIn, body["startPrice"]?.GetValue<long>() ?? 10_000_000, body["endPrice"]?.GetValue<long>() ?? 1_000_000),
                _ => throw new ArgumentException($"unknown auction kind '{kind}' (english, dutch)"),
            };
            return new { auctionId = id };
        }));
    }
}
