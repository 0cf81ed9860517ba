/*
 * Runs one sandbox host and one HTTP client for a test class, and offers Query and Post as short
 * ways to send JSON and parse the reply. xUnit awaits InitializeAsync before the first test, and
 * Host and World can be used only after that.
 */
using System.Net.Http.Json;
using System.Text;
using System.Text.Json.Nodes;

namespace HenLens.Sandbox.Tests;

/// <summary>One sandbox on the tiny world for a whole test class; its clock is the world's own "now".</summary>
public sealed class TinySandbox : IAsyncLifetime
{
    /// <summary>
    /// Leaves characters such as + and non-ASCII letters unescaped, so expected JSON can be written
    /// as plain text.
    /// </summary>
    public static readonly System.Text.Json.JsonSerializerOptions Relaxed = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static readonly string DataDir = Path.Combine(Path.GetTempPath(), "henlens-sandbox-tests");

    public SandboxHost Host { get; private set; } = null!;
    public HttpClient Http { get; } = new() { Timeout = TimeSpan.FromSeconds(20) };
    public SandboxWorld World => Host.World;

    public async Task InitializeAsync() =>
        Host = await SandboxHost.StartAsync(new SandboxOptions { World = "tiny", DataDir = DataDir, Now = new DateTimeOffset(2021, 11, 1, 0, 0, 0, TimeSpan.Zero) });

    public async Task DisposeAsync()
    {
        Http.Dispose();
        await Host.DisposeAsync();
    }

    public Task<JsonNode> Query(string query, string? url = null) => Post(url ?? Host.Urls.Indexer, new JsonObject { ["query"] = query }.ToJsonString());

    /// <summary>
    /// Insists on status 200 but does not look for GraphQL errors, which callers must check
    /// themselves.
    /// </summary>
    public async Task<JsonNode> Post(string url, string body)
    {
        using var reply = await Http.PostAsync(url, new StringContent(body, Encoding.UTF8, "application/json"));
        Assert.Equal(200, (int)reply.StatusCode);
        return JsonNode.Parse(await reply.Content.ReadAsStringAsync())!;
    }
}
