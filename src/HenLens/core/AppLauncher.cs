/*
 * Starts the program: Run parses the options, settles the data folder, puts a player on a backend,
 * registers the scenes, loads the start scene and runs the frames. The data folder is set and
 * created before the scene loads, so it is there when the scene's components wake. CreateBackend
 * picks between a window and a headless run.
 */
using HenLens.Engine;
using HenLens.Engine.Backends.Headless;
using HenLens.Engine.Backends.Raylib;

namespace HenLens.Core;

/// <summary>Start-up of the program: options, data folder, backend, scenes, frame loop.</summary>
public static class AppLauncher
{
    public static int Run(string[] args)
    {
        var options = AppOptions.Parse(args, out int exitCode);
        // Leaves before a folder is created or a window opened.
        if (options == null) return exitCode;

        Application.productName = "HenLens";
        if (!string.IsNullOrEmpty(options.DataDir)) Application.persistentDataPath = options.DataDir;
        Directory.CreateDirectory(Application.persistentDataPath);
        Log.Debug($"Data folder: {Application.persistentDataPath}");

        using var backend = CreateBackend(options);
        // Declared after the backend, so it is disposed first, while the backend it runs on still
        // exists.
        using var player = new Player(backend) { background = AppScenes.Background };
        backend.Title = "HenLens";
        AppScenes.RegisterAll();
        SceneManager.LoadSceneNow(AppScenes.StartScene);

        int frames = options.Frames;
        // With --frames 10 and a screenshot path, nine frames run, the picture is requested, and
        // the tenth step follows. Without a positive count the path is not used.
        if (frames > 0 && options.Screenshot != null)
        {
            player.Run(frames - 1);
            player.RequestScreenshot(Path.GetFullPath(options.Screenshot));
            player.Step();
        }
        else
        {
            player.Run(frames);
        }
        return 0;
    }

    static IPlatformBackend CreateBackend(AppOptions options)
    {
        // Raylib ends the process when it cannot open a display, so decide before touching it.
        if (options.Headless) return new HeadlessBackend(options.WindowWidth, options.WindowHeight);
        if (!DisplayProbe.HasDisplay())
        {
            Log.Warning($"No display ({DisplayProbe.LastReason}); running headless");
            return new HeadlessBackend(options.WindowWidth, options.WindowHeight);
        }
        return new RaylibBackend(options.WindowWidth, options.WindowHeight, "HenLens");
    }
}
