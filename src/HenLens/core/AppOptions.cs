/*
 * Declares the command line options and turns the arguments into an AppOptions record. The root
 * command's action fills the record, so a null result tells the launcher to stop with the exit
 * code. The window size has no option and keeps the defaults set here.
 */
using System.CommandLine;

namespace HenLens.Core;

/// <summary>The command line of the app.</summary>
public sealed record AppOptions
{
    public string? DataDir { get; init; }
    public bool Headless { get; init; }
    public int Frames { get; init; } = -1;
    public string? Screenshot { get; init; }
    public int WindowWidth { get; init; } = 540;
    public int WindowHeight { get; init; } = 960;

    static readonly Option<string?> DataDirOption = new("--data-dir")
    {
        Description = "Folder for the cache and settings (default: $XDG_DATA_HOME/henlens, else ~/.local/share/henlens)",
    };

    static readonly Option<bool> HeadlessOption = new("--headless")
    {
        Description = "Run without a window (also chosen when there is no display)",
    };

    /// <summary>
    /// The factory is needed because an absent int option would otherwise read as 0. The -1 on the
    /// Frames property cannot stand in for it, since Parse assigns Frames on each successful parse.
    /// </summary>
    static readonly Option<int> FramesOption = new("--frames")
    {
        Description = "Run this many frames, then quit (for smoke runs)",
        DefaultValueFactory = _ => -1,
    };

    static readonly Option<string?> ScreenshotOption = new("--screenshot")
    {
        Description = "Write a PNG of the last frame to this path before quitting (with --frames)",
    };

    /// <summary>The parsed options, or null when the program should exit with <paramref name="exitCode"/> (help, errors).</summary>
    public static AppOptions? Parse(string[] args, out int exitCode)
    {
        var root = new RootCommand("HenLens: browse the hic et nunc marketplace for a Tezos address.");
        root.Options.Add(DataDirOption);
        root.Options.Add(HeadlessOption);
        root.Options.Add(FramesOption);
        root.Options.Add(ScreenshotOption);

        AppOptions? parsed = null;
        // Only a valid command line reaches this action; help or a parse error runs its own action
        // instead and leaves parsed null.
        root.SetAction(result =>
        {
            parsed = new AppOptions
            {
                DataDir = result.GetValue(DataDirOption),
                Headless = result.GetValue(HeadlessOption),
                Frames = result.GetValue(FramesOption),
                Screenshot = result.GetValue(ScreenshotOption),
            };
            return 0;
        });
        // Invoke runs the action above, so parsed is filled only after this call.
        exitCode = root.Parse(args).Invoke();
        return parsed;
    }
}
