/*
 * Starts the desktop game and turns every early failure into an exit code. Main parses the
 * options, opens the data folder, checks for a display, then builds the preference store, texts,
 * window and services, and last the shell whose screens the window runs. One preference store
 * serves both the static settings and the shell. The using locals are released in reverse order,
 * so the window closes before the data folder is given up, and a throw-away folder is removed
 * last.
 */
using System.Diagnostics;
using System.Globalization;
using Chuhan.Desktop.Audio;
using Chuhan.Desktop.Platform;
using Chuhan.Game.App;
using Chuhan.Game.Framework;
using Chuhan.Game.Services;
using Chuhan.Game.Storage;
using Chuhan.Game.UI;

namespace Chuhan.Desktop;

public static class Program
{
    /// <summary>
    /// Returns 0 for help, 2 for bad options or an unknown puzzle or scene, 4 when no window can be
    /// opened, and the code from DataFolderStart when the folder is refused. Otherwise the result
    /// is that of window.Run.
    /// </summary>
    public static int Main(string[] args)
    {
        // Started before parsing, so the time handed to the window includes the option and folder
        // work.
        var sinceStart = Stopwatch.StartNew();
        DesktopOptions? options = DesktopOptions.Parse(args, out string error);
        if (options is null)
        {
            Console.Error.WriteLine(error);
            Console.Error.Write(DesktopOptions.Usage);
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.Write(DesktopOptions.Usage);
            return 0;
        }

        using ThrowAwayDataFolder? throwAway = ThrowAwayDataFolder.For(options);
        // One copy per data folder: a second one says so and leaves the first alone.
        using DataFolderStart.Opened? folder = DataFolderStart.Open(throwAway?.Path ?? options.DataDir, out string refusal, out int exitCode);
        // Nothing has been read from or written to the store yet, so a refused start ends here
        // with the reason on stderr.
        if (folder is null)
        {
            Console.Error.WriteLine(refusal);
            return exitCode;
        }
        if (NoDisplay() is string noDisplay)
        {
            Console.Error.WriteLine(noDisplay);
            return 4;
        }
        DesktopAppInfo appInfo = folder.AppInfo;
        var store = new FilePreferenceStore(appInfo.DataFolder);
        // The store is static; assign it before the GameData and GameSettings calls below.
        EncryptedPlayerPrefs.Store = store;
        ApplyStyleOverrides(options);

        var tables = LocalizationTables.LoadFolder(Path.Combine(AppContext.BaseDirectory, "assets", "i18n"));
        var localization = new LocalizationTable(LocalizationTables.ENGLISH);
        foreach (string lang in tables.LoadedLanguages) localization.AddTexts(lang, tables.Table(lang)!);
        // A language given on the command line is for this run; the player's choice is kept by the settings.
        localization.SetLanguage(options.Language ?? GameSettings.StartLanguage(CultureInfo.CurrentUICulture.Name));

        using var window = new DesktopWindow(options, sinceStart);
        if (!window.Open(tables.AllTexts()))
        {
            Console.Error.WriteLine(NeedsDisplay("the window could not be opened"));
            return 4;
        }
        window.DataFolder = appInfo.DataFolder;
        var focus = new DesktopAppFocus();
        var services = new PlatformServices(new RaylibClipboard(), appInfo, new DesktopNetwork(), new DesktopLinkOpener(),
            new DesktopKeepAwake(), new DesktopVibrator(), window.Screen, window.BackKey, window.Lifetime, appFocus: focus);

        // The artwork sheet needs only the window and leaves before audio, runtime and shell
        // exist. The shell therefore doesn't know its name, and the unknown-scene message further
        // down appends it by hand.
        if (options.SceneName == ArtworkSheetScene.NAME) return window.Run(new ArtworkSheetScene());

        using IAudioDevice device = options.ScreenshotFile is null && options.BenchFrames == 0
            ? RaylibAudioDevice.OpenOrSilence()
            : new SilentAudioDevice();

        // One runtime and one service set for the whole run; the window shows whatever the switcher shows.
        var runtime = new GameRuntime(services, new ThreadPoolJobExecutor(), localization);
        using var remoteClient = new HttpClient();
        GameShell shell = GameShell.Create(runtime, new AppServiceOptions
        {
            Preferences = store,
            Audio = new MyAudioManager(device, SoundSynth.CreateGameSounds()),
            RemoteConfigClient = remoteClient,
        });
        // Tool screens are registered before Start, so that a scene name from the command line can
        // select them.
        shell.Screens.RegisterTool(BoardToolScreen.NAME, context => BoardToolScreen.Build(context, options.Fen));
        shell.Screens.RegisterTool(ReviewToolScreen.NAME, context => ReviewToolScreen.Build(context, options.PgnFile));
        // The puzzle is chosen before the shell starts, so the first screen already finds the
        // choice made.
        if (options.Puzzle is { } puzzle && !EndGameScript.Choose(shell, puzzle.Level, puzzle.Number))
        {
            Console.Error.WriteLine("no such puzzle: " + puzzle.Level + ":" + puzzle.Number);
            return 2;
        }
        using var host = new ShellSceneHost(shell, window.BackKey, focus);
        // The default scene is passed as null, which leaves the first screen to the shell; another
        // name goes through unchanged.
        string? first = options.SceneName == DesktopOptions.DEFAULT_SCENE ? null : options.SceneName;
        if (!shell.Start(first))
        {
            Console.Error.WriteLine("unknown scene: " + options.SceneName + " (known: " + string.Join(", ", shell.Screens.Names.Append(ArtworkSheetScene.NAME)) + ")");
            return 2;
        }
        // The script is picked by the screen now showing, so this has to follow a successful
        // Start; before it Current could be null.
        host.Script = ScriptFor(shell.Scenes.Current!, options);
        return window.Run(host);
    }

    /// <summary>
    /// Why no window can open here, checked before the window library tries (it crashes when it cannot
    /// reach a display); none when one may.
    /// </summary>
    private static string? NoDisplay()
    {
        // Only Linux is probed; elsewhere a failure shows up when window.Open returns false.
        if (!OperatingSystem.IsLinux()) return null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return NeedsDisplay("no display (DISPLAY is not set)");
        // A DISPLAY that is set may still name a server that is gone, hence the trial connection.
        return X11Display.CanOpen() ? null : NeedsDisplay("the display " + display + " cannot be opened");
    }

    private static string NeedsDisplay(string reason)
        => "Chuhan needs a display and OpenGL: " + reason + "; to run it under a virtual display, put xvfb-run -a in front of the command"
           + " (Debian: apt-get install xvfb libgl1-mesa-dri)";

    /// <summary>The scripted input for the first screen, when the options ask for some.</summary>
    private static IScreenScript? ScriptFor(GameScreen screen, DesktopOptions options)
    {
        // The first match wins. These first four kinds of screen get a script whatever the options
        // hold, while the home screen needs ReviewList above 0 and the puzzle screen needs a
        // chosen puzzle.
        if (screen.PartsAs<TwoPlayerScreen>() is { } twoPlayer) return new TwoPlayerScript(twoPlayer, options.Moves, options.Preview, options.Select, options.Analysis, options.Review);
        if (screen.PartsAs<SinglePlayerScreen>() is { } single) return new SinglePlayerScript(single, options.Moves);
        if (screen.PartsAs<BoardToolScreen.BoardTool>() is { } board) return new BoardScript(board, options.Moves, options.Select);
        if (screen.PartsAs<ReviewScreen>() is { } review) return new ReviewScript(review, options.Ply, options.Preview, options.Review);
        if (screen.Scene is HomeScene home && options.ReviewList > 0) return new ReviewListScript(home, options.ReviewList, options.BenchFrames > 0);
        if (screen.PartsAs<Chuhan.Game.Setup.EnshrineScreen>() is { } setup) return new SetupScript(setup, options.Fen, options.Select, options.SavedList, options.BenchFrames > 0, options.Analysis);
        if (screen.PartsAs<EndGameScreen>() is { } puzzle && options.Puzzle != null) return new EndGameScript(puzzle, options.Moves);
        return null;
    }

    /// <summary>
    /// Overrides just what the command line gave: an option left null skips its setter, while a
    /// given 0 is still applied. Upright can only switch the flag on; without it the present value
    /// stays.
    /// </summary>
    private static void ApplyStyleOverrides(DesktopOptions options)
    {
        if (options.PieceSet is int set) GameData.SetPieceType(set);
        if (options.PieceBackground is int pieceBg) GameData.SetBGPiece(pieceBg);
        if (options.BoardBackground is int boardBg) GameData.SetBGBoard(boardBg);
        if (options.Level is int level) GameData.SetSinglePlayerLevel(level);
        if (options.Upright) GameData.SetFlipPiecesTwoPlayer(true);
    }
}
