/*
 * Checks how the ordered list of IPFS gateways is put together from a settings file, command-line
 * arguments and a call at run time. The tests hand their JSON to Load, which writes it to a
 * private temp folder and reads it back through AppSettings.Load. AppSettings.Current is static,
 * so the instance found before each test is put back in Dispose, which also deletes the folder.
 */
using HenLens.Config;
using HenLens.Engine;

namespace HenLens.Tests.Net;

public sealed class GatewaySettingsTests : IDisposable
{
    readonly AppSettings _previous = AppSettings.Current;
    readonly string _dir = Path.Combine(Path.GetTempPath(), "henlens-gateways-" + Guid.NewGuid().ToString("N"));

    public GatewaySettingsTests()
    {
        Directory.CreateDirectory(_dir);
        Log.WriteToStderr = false;
        // The log is static too, and one test searches it for an error line, so earlier lines must
        // go first.
        Log.Clear();
    }

    public void Dispose()
    {
        AppSettings.Current = _previous;
        Directory.Delete(_dir, true);
    }

    AppSettings Load(string json, params string[] args)
    {
        var file = Path.Combine(_dir, "settings.json");
        File.WriteAllText(file, json);
        return AppSettings.Load(args, settingsFile: file);
    }

    [Fact]
    public void ByDefaultTheOneGatewayHostIsTheWholeList()
    {
        var s = Load("{}");
        Assert.Equal(new[] { new ServiceHosts().IpfsGateway }, s.IpfsGatewaysInOrder());
        Assert.Equal(10, s.Requests.GatewaySwitchSeconds);
    }

    [Fact]
    public void FallbacksFollowTheGatewayInOrderOnceEachWithoutTheirPath()
    {
        // The first fallback loses its path, and the second differs from the main gateway only in
        // case and is dropped, so four addresses give three entries.
        var s = Load("""{"HenLens":{"Hosts":{"IpfsGateway":"https://one.test"},"IpfsFallbackGateways":["https://two.test/ipfs/","https://ONE.test","https://three.test"]}}""");
        Assert.Equal(new[] { "https://one.test", "https://two.test", "https://three.test" }, s.IpfsGatewaysInOrder());
    }

    [Fact]
    public void TheCommandLineAddsAFallbackAndABadOneIsLeftOutWithALogLine()
    {
        // Index 1 stands beside the file's index 0; with index 0 the argument would replace the
        // bad entry and there would be nothing to log.
        var s = Load("""{"HenLens":{"IpfsFallbackGateways":["not a url"]}}""", "--HenLens:IpfsFallbackGateways:1=https://cli.test");
        Assert.Equal(new[] { "https://cli.test" }, s.IpfsFallbackGateways);
        Assert.Contains(Log.Lines, l => l.level == LogLevel.Error && l.text.Contains("not a url"));
    }

    [Fact]
    public void TheSandboxsSecondGatewayBecomesTheFallback()
    {
        var s = Load("{}");
        s.UseFallbackGateways(new[] { "http://127.0.0.1:7/ipfs/" });
        Assert.Equal("http://127.0.0.1:7", s.IpfsGatewaysInOrder()[1]);
    }
}
