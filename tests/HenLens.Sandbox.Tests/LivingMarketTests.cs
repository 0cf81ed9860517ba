/*
 * Starts a sandbox whose market runs by itself every 0.05 seconds and waits until the database has
 * grown.
 */
namespace HenLens.Sandbox.Tests;

public sealed class LivingMarketTests
{
    [Fact]
    public async Task A_living_market_mints_and_swaps_on_its_own()
    {
        await using var host = await SandboxHost.StartAsync(new SandboxOptions
        {
            World = "tiny", DataDir = TinySandbox.DataDir, LivingMarket = true, MarketIntervalSeconds = 0.05, Seed = 3,
        });
        using var c = host.OpenDatabase();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT (SELECT count(*) FROM hic_et_nunc_token) + (SELECT count(*) FROM hic_et_nunc_swap)";
        var before = (long)cmd.ExecuteScalar()!;
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // Needs at least three new rows, tokens and swaps together, and stops polling after ten
        // seconds so that a stalled market fails below instead of hanging.
        while ((long)cmd.ExecuteScalar()! <= before + 2 && DateTime.UtcNow < deadline)
            await Task.Delay(50);
        Assert.True((long)cmd.ExecuteScalar()! > before + 2);
    }
}
