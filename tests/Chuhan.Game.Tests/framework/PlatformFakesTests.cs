/*
 * Pins down the behaviour of the headless platform services that other tests lean on. Each service
 * is driven through its interface, with casts to the headless type where a test must play the
 * user's or the device's part, and the recorded result is read back.
 */
using Chuhan.Game.Framework;

namespace Chuhan.Game.Tests.Framework;

public class PlatformFakesTests
{
    [Theory]
    [InlineData("https://example.org/app", true)]
    [InlineData("http://example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("/usr/bin/env", false)]
    [InlineData("calc.exe", false)]
    [InlineData("", false)]
    public void Only_web_links_are_opened(string url, bool opened)
    {
        var links = new HeadlessLinkOpener();
        Assert.Equal(opened, links.OpenUrl(url));
        // A refused address must also stay out of the record, not just return false.
        Assert.Equal(opened ? 1 : 0, links.Opened.Count);
    }

    [Fact]
    public void Headless_services_keep_what_they_are_given()
    {
        PlatformServices s = HeadlessPlatform.Create();
        s.Clipboard.SetText("rnbakabnr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C5C1/9/RNBAKABNR w - - 0 1");
        Assert.StartsWith("rnbakabnr", s.Clipboard.GetText());
        Assert.True(Directory.Exists(s.AppInfo.DataFolder));
        Assert.False(s.Network.IsInternetReachable);

        int changed = 0, back = 0;
        s.Screen.Changed += () => changed++;
        ((HeadlessScreen)s.Screen).SetSize(540, 960, 1.5f);
        s.BackKey.Pressed += () => back++;
        ((HeadlessBackKey)s.BackKey).Press();
        // The density of 240 follows from the scale passed in: 1.5 * 160.
        Assert.Equal((540, 960, 240f, 1, 1), (s.Screen.Width, s.Screen.Height, s.Screen.Dpi, changed, back));

        // The height is two lines of 20 each.
        Assert.Equal(new System.Numerics.Vector2(40, 40), s.TextMeasurer.Measure("ab\n楚汉", 20)); // two wide glyphs outrun two Latin ones
        // The service creates a real folder on disk, so the test removes it; this non-recursive
        // delete would throw if anything had been written inside.
        Directory.Delete(s.AppInfo.DataFolder);
    }

    [Fact]
    public void Root_follows_the_screen_size()
    {
        var host = new HeadlessHost();
        host.Screen.SetSize(400, 800);
        Assert.Equal(new System.Numerics.Vector2(400, 800), host.Root.Size);
    }
}
