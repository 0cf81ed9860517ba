/*
 * Starts one sandbox host through xUnit's async fixture lifecycle and hands its service addresses
 * to the tests as a ServiceHosts. Host is null until InitializeAsync has finished, so World and
 * Hosts can be read only from then on.
 */
using HenLens.Sandbox;
using HenLens.Config;

namespace HenLens.Tests.Net;

/// <summary>One sandbox (the demo world) for a test class; worlds are generated once and kept in a shared folder.</summary>
public sealed class SandboxFixture : IAsyncLifetime
{
    public SandboxHost Host { get; private set; } = null!;
    public SandboxWorld World => Host.World;

    public static string WorldsDir => Path.Combine(Path.GetTempPath(), "henlens-test-worlds");

    public async Task InitializeAsync()
    {
        // The same world name, seed and folder are passed each time, so the ids and accounts tests
        // rely on do not vary between classes.
        Host = await SandboxHost.StartAsync(new SandboxOptions { World = "demo", Seed = 1, DataDir = WorldsDir });
    }

    public async Task DisposeAsync() => await Host.DisposeAsync();

    internal ServiceHosts Hosts
    {
        get
        {
            var u = Host.Urls;
            return new ServiceHosts
            {
                Indexer = u.Indexer, IndexerMirror1 = u.IndexerMirror1, IndexerMirror2 = u.IndexerMirror2, Status = u.Status,
                ProfileIndexer = u.ProfileIndexer, AccountIndexer = u.AccountIndexer, Avatar = u.Avatar,
                IpfsGateway = u.IpfsGateway, IpfsNodeApi = u.IpfsNodeApi,
            };
        }
    }
}
