namespace HenLens.Tests.Net;

/// <summary>A test class over the shared sandbox: each test gets a fresh app world and no faults left over.</summary>
public abstract class SandboxTest : IClassFixture<SandboxFixture>, IDisposable
{
    private protected readonly SandboxFixture _sandbox;
    private protected readonly NetWorld _world;

    private protected SandboxTest(SandboxFixture sandbox)
    {
        _sandbox = sandbox;
        sandbox.Host.ClearFaults();
        _world = new NetWorld(sandbox.Hosts);
    }

    public virtual void Dispose()
    {
        _sandbox.Host.ClearFaults();
        _world.Dispose();
    }
}
