namespace Chuhan.Desktop.Tests;

/// <summary>The settings panel in the real window, as `--scene SETTINGS` draws it.</summary>
public sealed class SettingsWindowTests
{
    private const int W = 540, H = 960;

    [SkippableFact]
    public void The_settings_scene_shows_the_panel_with_its_switches_and_the_stored_choices_lit()
    {
        DisplayLauncher? launcher = DisplayLauncher.Find();
        Skip.If(launcher is null, "no display: neither DISPLAY nor xvfb-run is available");
        string folder = Path.Combine(Path.GetTempPath(), "chuhan-settings-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            PngImage shot = launcher!.Shot(folder, "settings", W, H, "--scene", "SETTINGS");
            static bool Lacquer((byte R, byte G, byte B) p) => p.R > 130 && p.G < 70 && p.B < 60;
            static bool Gold((byte R, byte G, byte B) p) => p.R > 200 && p.G > 160 && p.B > 90 && p.B < 150;
            static bool Walnut((byte R, byte G, byte B) p) => p.R is > 70 and < 110 && p.G is > 45 and < 75 && p.B is > 25 and < 50;
            // Sound effects is on by default: its switch track is lacquer; music is off: grey.
            Assert.True(Lacquer(shot.Pixel(475, 135)), $"sound switch: {shot.Pixel(475, 135)}");
            Assert.False(Lacquer(shot.Pixel(215, 135)), $"music switch: {shot.Pixel(215, 135)}");
            // The first board style is the stored one: its chip is gold, the second is not.
            Assert.True(Gold(shot.Pixel(100, 498)), $"first board chip: {shot.Pixel(100, 498)}");
            Assert.False(Gold(shot.Pixel(340, 498)), $"second board chip: {shot.Pixel(340, 498)}");
            // The panel covers the home screen.
            Assert.True(Walnut(shot.Pixel(20, 420)), $"panel: {shot.Pixel(20, 420)}");
        }
        finally
        {
            try
            {
                Directory.Delete(folder, true);
            }
            catch (IOException)
            {
            }
        }
    }
}
