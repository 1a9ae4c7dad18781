using System.Diagnostics;
using System.Globalization;
using Chuhan.Desktop.Audio;
using Chuhan.Desktop.Platform;
using Chuhan.Game.Framework;
using Chuhan.Game.Services;
using Chuhan.Game.Storage;

namespace Chuhan.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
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

        var appInfo = new DesktopAppInfo(options.DataDir);
        // One copy per data folder: a second one says so and leaves the first alone.
        using DataFolderLock? folderLock = DataFolderLock.TryAcquire(appInfo.DataFolder, out string refusal);
        if (folderLock is null)
        {
            Console.Error.WriteLine(refusal);
            return 3;
        }
        var store = new FilePreferenceStore(appInfo.DataFolder);
        EncryptedPlayerPrefs.Store = store;
        ApplyStyleOverrides(options);

        var tables = LocalizationTables.LoadFolder(Path.Combine(AppContext.BaseDirectory, "assets", "i18n"));
        var localization = new LocalizationTable(LocalizationTables.ENGLISH);
        foreach (string lang in tables.LoadedLanguages) localization.AddTexts(lang, tables.Table(lang)!);
        localization.SetLanguage(options.Language ?? LocalizationTables.LanguageForCulture(CultureInfo.CurrentUICulture.Name));

        using var window = new DesktopWindow(options, sinceStart);
        window.Open(tables.AllTexts());
        window.DataFolder = appInfo.DataFolder;
        var services = new PlatformServices(new RaylibClipboard(), appInfo, new DesktopNetwork(), new DesktopLinkOpener(),
            new DesktopKeepAwake(), new DesktopVibrator(), window.Screen, window.BackKey, window.Lifetime);

        using IAudioDevice device = options.ScreenshotFile is null && options.BenchFrames == 0
            ? RaylibAudioDevice.OpenOrSilence()
            : new SilentAudioDevice();
        using var audio = new MyAudioManager(device, SoundSynth.CreateGameSounds());

        using IDesktopScene scene = CreateScene(options, services, localization, audio, window);
        int code = window.Run(scene);
        try
        {
            store.Save();
        }
        catch (IOException e)
        {
            MyDebug.LogWarning("settings not saved: {0}", e.Message);
        }
        return code;
    }

    private static IDesktopScene CreateScene(DesktopOptions options, PlatformServices services, LocalizationTable localization,
        MyAudioManager audio, DesktopWindow window)
    {
        switch (options.SceneName)
        {
            case "ARTWORK":
                return new ArtworkSheetScene();
            case "TWO_PLAYER":
                return new TwoPlayerSceneHost(services, localization, audio, window.BackKey, window.Lifetime, options.Moves) { OpenPreview = options.Preview };
            case "BOARD":
                return new BoardSceneHost(services, localization, audio, window.BackKey, window.Lifetime, options.Fen, options.Moves, options.Select);
            default:
                // The screens of the game modes come with their controllers; until then they open the board.
                MyDebug.Log("scene {0}: not built yet, showing the board", options.SceneName);
                return new BoardSceneHost(services, localization, audio, window.BackKey, window.Lifetime, options.Fen, options.Moves, options.Select);
        }
    }

    private static void ApplyStyleOverrides(DesktopOptions options)
    {
        if (options.PieceSet is int set) GameData.SetPieceType(set);
        if (options.PieceBackground is int pieceBg) GameData.SetBGPiece(pieceBg);
        if (options.BoardBackground is int boardBg) GameData.SetBGBoard(boardBg);
    }
}
