/*
 * Checks that AppRating puts the escaped app id into the page format and opens only web addresses,
 * as recorded by HeadlessLinkOpener.
 */
using Chuhan.Game.Framework;
using Chuhan.Game.Services;

namespace Chuhan.Game.Tests.Services;

public sealed class AppRatingTests
{
    /// <summary>
    /// A null opened value means refusal: RateApp returns false and no link is recorded, as with
    /// the file address.
    /// </summary>
    [Theory]
    [InlineData("https://store.example/app/{0}", "org.chuhan", "https://store.example/app/org.chuhan")]
    [InlineData("https://store.example/app/{0}", "a b", "https://store.example/app/a%20b")]
    [InlineData("", "org.chuhan", null)]
    [InlineData("https://store.example/app/{0}", " ", null)]
    [InlineData("file:///etc/{0}", "passwd", null)]
    public void Rating_opens_the_apps_web_page_only(string format, string appId, string? opened)
    {
        var links = new HeadlessLinkOpener();
        var rating = new AppRating(links, new AppRatingSettings { AppPageFormat = format, appId = appId });
        Assert.Equal(opened != null, rating.RateApp());
        Assert.Equal(opened == null ? [] : [opened], links.Opened);
    }
}
