/*
 * Starts the app's main scene in a headless player over a temporary data folder, fetches the web
 * view page from the server the scene brings up, then checks that disposing the player frees the
 * port. The client runs on a worker task while the test thread steps frames, because the request
 * is answered only as the player advances. The current player, the templates and the downloader
 * are static state, so Dispose resets them for the tests that follow.
 */
using HenLens.Engine;
using HenLens.Engine.Backends.Headless;
using HenLens.Launch;
using HenLens.Model;
using HenLens.Server;

namespace HenLens.Tests.Server;

/// <summary>The main scene holds the artifact server: a free port once the scene starts, closed with the scene.</summary>
public sealed class MainSceneServerTests : IDisposable
{
    readonly string _dataDir = Path.Combine(Path.GetTempPath(), "henlens-mainserver-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // An assertion that fails midway skips the test's own dispose, so a player still current
        // is closed here, before its data folder is deleted.
        Player.Current?.Dispose();
        ViewTemplates.Clear();
        HenUserData.Downloader = new UnavailableUserDataDownloader();
        try { Directory.Delete(_dataDir, true); }
        catch (IOException) { }
    }

    [Fact]
    public void The_main_scene_serves_the_web_view_page_on_the_port_it_picked()
    {
        Directory.CreateDirectory(_dataDir);
        File.WriteAllText(Path.Combine(_dataDir, "webview.html"), "<html>main</html>");
        Log.WriteToStderr = false;
        HenUserData.Downloader = new RecordingDownloader();
        Application.persistentDataPath = _dataDir;
        ViewTemplates.Clear();
        var player = new Player(new HeadlessBackend());
        AppScenes.RegisterAll();
        SceneManager.LoadSceneNow(AppScenes.MainScene);
        player.Run(3);

        var server = ArtifactWebServer.Instance;
        Assert.NotNull(server);
        Assert.NotEqual(ArtifactWebServer.UnstartedPort, server!.Port);
        var task = Task.Run(() => ServerWorld.Exchange(server.Port,
            [System.Text.Encoding.ASCII.GetBytes($"GET /webview.html HTTP/1.1\r\nHost: app.localhost:{server.Port}\r\n\r\n")], TimeSpan.Zero));
        Assert.True(player.RunUntil(() => task.IsCompleted, realTimeoutSeconds: 10));
        Assert.Equal("<html>main</html>", ServerWorld.ResultOf(task).BodyText);

        // Read while the server is up; the number is needed after the dispose for the connection
        // that must be refused.
        int port = server.Port;
        player.Dispose();
        using var client = new System.Net.Sockets.TcpClient();
        Assert.ThrowsAny<System.Net.Sockets.SocketException>(() => client.Connect("127.0.0.1", port));
    }
}
