using HenLens.Server;

namespace HenLens.Tests.Server;

public sealed class HostHeaderTests
{
    [Theory]
    [InlineData("localhost:4242", true)]
    [InlineData("127.0.0.1:4242", true)]
    [InlineData("LOCALHOST:4242", true)]
    [InlineData(" localhost:4242 ", true)]
    [InlineData("localhost:4243", false)]
    [InlineData("localhost:042420", false)]
    [InlineData("localhost:+4242", false)]
    [InlineData("localhost", false)]
    [InlineData("127.0.0.2:4242", false)]
    [InlineData("evil.example:4242", false)]
    [InlineData("localhost.evil.example:4242", false)]
    [InlineData("[::1]:4242", false)]
    [InlineData(":4242", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_this_machines_names_with_this_port(string? host, bool allowed) =>
        Assert.Equal(allowed, HostHeader.NamesThisServer(host, 4242));
}
