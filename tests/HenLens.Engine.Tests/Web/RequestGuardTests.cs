/*
 * Pins down which addresses a page in the web view may fetch and when a link may leave for the
 * outside. RequestGuard.MayReach is handed a URL and a callback that recognises the app's own
 * port, here 4242. OutsideLinkGate keeps state between calls, so its test is one sequence whose
 * order matters.
 */
using HenLens.Engine.Web;

namespace HenLens.Engine.Tests.Web;

public sealed class RequestGuardTests
{
    [Theory]
    [InlineData("https://example.com/api", true)]
    [InlineData("wss://example.com/socket", true)]
    [InlineData("https://172.32.0.1/", true)]
    [InlineData("data:text/plain,x", true)]
    [InlineData("blob:http://objkt-7.localhost:4242/0f2c", true)]
    [InlineData("http://127.0.0.1:4242/objkt/7/a.js", true)]
    [InlineData("http://objkt-7.localhost:4242/objkt/7/a.js", true)]
    [InlineData("https://127.0.0.1:4242/", false)]
    [InlineData("http://127.0.0.1:9999/graphql", false)]
    [InlineData("http://127.1.2.3:9999/", false)]
    [InlineData("http://localhost:9999/", false)]
    [InlineData("http://foo.localhost:9999/", false)]
    [InlineData("https://foo.localhost:9999/", false)]
    [InlineData("http://[::1]:9999/", false)]
    [InlineData("http://[::ffff:127.0.0.1]:9999/", false)]
    [InlineData("http://0.0.0.0:9999/", false)]
    [InlineData("https://10.0.0.1/", false)]
    [InlineData("https://172.20.0.1/", false)]
    [InlineData("https://192.168.1.1/admin", false)]
    [InlineData("https://169.254.169.254/latest", false)]
    [InlineData("https://100.64.0.1/", false)]
    [InlineData("https://[fd00::1]/", false)]
    [InlineData("https://router/", false)]
    [InlineData("https://printer.local/", false)]
    public void Pages_reach_the_internet_and_their_own_port_but_nothing_else_on_this_machine_or_the_local_network(string url, bool reaches) =>
        Assert.Equal(reaches, RequestGuard.MayReach(url, port => port == 4242));
}

public sealed class OutsideLinkGateTests
{
    [Fact]
    public void A_link_goes_out_only_after_a_press_at_most_one_a_second_and_only_a_web_address()
    {
        var gate = new OutsideLinkGate();
        Assert.False(gate.Allow("https://example.com/a", out var why));
        Assert.Equal("no click in the view came before it", why);

        gate.Activated();
        // These three refusals do not use up the press, since the web address after them still
        // goes out on it.
        Assert.False(gate.Allow("file:///etc/passwd", out _));
        Assert.False(gate.Allow("javascript:alert(1)", out _));
        Assert.False(gate.Allow("henlens-custom://x", out _));
        Assert.True(gate.Allow("https://example.com/b", out _));
        Assert.False(gate.Allow("https://example.com/c", out why));
        Assert.Equal("another link went out less than a second ago", why);
        // A fresh press does not lift the one-second limit. This step relies on running within a
        // second of the link that went out.
        gate.Activated();
        Assert.False(gate.Allow("https://example.com/d", out _));
    }
}
