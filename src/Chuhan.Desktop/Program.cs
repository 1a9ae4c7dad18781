using System.Diagnostics;
using Chuhan.Game.Services;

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
        var tables = LocalizationTables.LoadFolder(Path.Combine(AppContext.BaseDirectory, "assets", "i18n"));
        using var window = new DesktopWindow(options, sinceStart);
        window.Open(tables.AllTexts());
        using IDesktopScene scene = new ArtworkSheetScene();
        return window.Run(scene, null);
    }
}
