/*
 * Checks how a Host header is turned into the origin it names: the app, a work with its number, or
 * nothing. Letter case and surrounding blanks do not matter, while the port must be there and
 * match exactly.
 */
using HenLens.Server;

namespace HenLens.Tests.Server;

public sealed class HostHeaderTests
{
    /// <summary>
    /// A work's number must be in its plain form, so a leading zero or a plus sign is refused. It
    /// may go up to 9223372036854775807, the largest long; one more gives null instead of an
    /// overflow.
    /// </summary>
    [Theory]
    [InlineData("app.localhost:4242", "app")]
    [InlineData("APP.LOCALHOST:4242", "app")]
    [InlineData(" app.localhost:4242 ", "app")]
    [InlineData("objkt-152.localhost:4242", "152")]
    [InlineData("Objkt-0.localhost:4242", "0")]
    [InlineData("localhost:4242", null)]
    [InlineData("127.0.0.1:4242", null)]
    [InlineData("app.localhost:4243", null)]
    [InlineData("app.localhost:042420", null)]
    [InlineData("app.localhost:+4242", null)]
    [InlineData("app.localhost", null)]
    [InlineData("objkt-0152.localhost:4242", null)]
    [InlineData("objkt-+1.localhost:4242", null)]
    [InlineData("objkt-.localhost:4242", null)]
    [InlineData("objkt-9999999999.localhost:4242", "9999999999")]
    [InlineData("objkt-9223372036854775807.localhost:4242", "9223372036854775807")]
    [InlineData("objkt-9223372036854775808.localhost:4242", null)]
    [InlineData("objkt-1.app.localhost:4242", null)]
    [InlineData("x.objkt-1.localhost:4242", null)]
    [InlineData("evil.example:4242", null)]
    [InlineData("app.localhost.evil.example:4242", null)]
    [InlineData("[::1]:4242", null)]
    [InlineData(":4242", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void Only_the_apps_and_the_works_names_with_this_port(string? host, string? origin)
    {
        var o = HostHeader.OriginOf(host, 4242);
        Assert.Equal(origin, o == null ? null : o.Value.IsApp ? "app" : o.Value.ObjktId!.Value.ToString());
        // The yes-or-no check must agree with OriginOf in each case, null and empty included.
        Assert.Equal(origin != null, HostHeader.NamesThisServer(host, 4242));
    }
}
