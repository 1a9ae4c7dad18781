/*
 * Runs the ad controller and placement against the game's own card adverts on a headless host, so
 * loads, countdowns and closings happen in simulated time. Each test preloads through the
 * controller or placement, advances the host's clock, then checks the card on screen, the messages
 * on the bus and what the scene recorder was asked to do. The constructor starts the placement and
 * completes its entrance, and rewarded tests go through ShowRewardedCard to get an open card. A
 * reward depends on the countdown running out, not on the card being closed.
 */
using Chuhan.Game.Framework;
using Chuhan.Game.Services;
using Chuhan.Game.Storage;
using A = Chuhan.Game.Services.MessagesID;
using M = Chuhan.Game.ServiceShareData.MessagesID;

namespace Chuhan.Game.Tests.Services.Ads;

/// <summary>The shipped provider of our own cards, under the same controller and placement as any provider.</summary>
public sealed class LocalAdvertProviderTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in textual order before the constructor body, so the in-memory
    /// preferences are in place before the host and controller exist.
    /// </summary>
    private readonly IDisposable store = EncryptedPlayerPrefs.UseStore(new InMemoryPreferenceStore());
    private readonly HeadlessHost host = new(0.05);
    private readonly LocalAdvertProvider provider;
    private readonly AdmodManager admod;
    private readonly TestSceneHost scene = new();
    private readonly AdPlacement placement;

    public LocalAdvertProviderTests()
    {
        ((HeadlessNetwork)host.Services.Network).IsInternetReachable = true;
        // The half-second load and five-second countdown are the base for the advances below: one
        // second is enough to load, and 5.1 seconds is enough to earn.
        provider = new LocalAdvertProvider(host.Runtime) { RewardCountdownSeconds = 5, LoadSeconds = 0.5 };
        admod = new AdmodManager(host.Runtime, provider, AdmodManager.Settings.LocalCards(), AdPlatform.Desktop);
        placement = new AdPlacement(host.Runtime, scene, admod, null, null, (a, _) => a);
        placement._Start();
        placement._OnEntranceComplete();
    }

    public void Dispose()
    {
        // Torn down from the outside in: the placement uses the controller, both use the host, and
        // the preference store goes last because the others ran on top of it.
        placement.Dispose();
        admod.Dispose();
        host.Dispose();
        store.Dispose();
    }

    private LocalAdvert ShowRewardedCard()
    {
        placement.PreLoadReward(0);
        // One second covers the 0.5-second load, so the readiness check that follows cannot fail
        // merely because the load is still running.
        host.Advance(1);
        Assert.True(admod._IsReadyRewardAd());
        host.Bus.Publish(M.MSG_SHOW_REWARDED_ADS);
        // The card opens near the end of this advance; the countdown test still finds between 4.5
        // and 5 seconds left afterwards.
        host.Advance(1.1);
        return provider.Showing ?? throw new InvalidOperationException("no card on screen");
    }

    [Fact]
    public void The_desktop_build_is_valid_and_fills_every_format_with_a_card()
    {
        Assert.True(admod.IsValidAmod);
        admod._SysReqPreLoadInter(0);
        admod._SysReqPreLoadReward(0, 1);
        admod._SysReqPreLoadAppOpen(0);
        host.Advance(6);
        Assert.True(admod._IsReadyInterstitialAd());
        Assert.True(admod._IsReadyRewardAd());
        Assert.True(admod.IsAppOpenAdAvailable);
        var cards = new[] { admod.interstitialAd, admod.rewardedInterstitialAd, admod.appOpenAd }.Cast<LocalAdvert>().Select(c => c.Card).ToList();
        // Three distinct cards are required, so two formats loaded together may not carry the same
        // one.
        Assert.Equal(3, cards.Distinct().Count());
        Assert.All(cards, c => Assert.StartsWith("TEXT_CARD_", c.TitleKey));
    }

    [Fact]
    public void A_watched_rewarded_card_grants_its_reward_when_the_countdown_ends()
    {
        LocalAdvert card = ShowRewardedCard();
        Assert.Equal(LocalAdvertFormat.Rewarded, card.Format);
        Assert.Single(host.MessagesWithId(A.MSG_ADMOD_FULL_SCREEN_OPEN));
        Assert.InRange(card.CountdownLeft, 4.5, 5);
        // With close to five seconds left, 4.8 stops just short of the end and the next 0.4 passes
        // it, which pins the reward to the countdown's end.
        host.Advance(4.8);
        Assert.Equal(0, scene.Bonuses);
        host.Advance(0.4);
        Assert.True(card.RewardEarned);
        Assert.Equal(0, card.CountdownLeft);
        Assert.Equal(1, scene.Bonuses);

        card.Close();
        host.AdvanceFrames(2);
        Assert.Null(provider.Showing);
        Assert.Single(host.MessagesWithId(A.MSG_ADMOD_FULL_SCREEN_REWARDED_INTER_CLOSE));
        // The bonus count stays at one, so closing an earned card must not pay a second time.
        Assert.Equal(1, scene.Bonuses);
    }

    [Fact]
    public void A_skipped_rewarded_card_grants_nothing()
    {
        LocalAdvert card = ShowRewardedCard();
        host.Advance(2);
        card.Close();
        // Ten seconds would have finished the countdown twice over, so a closed card must have
        // stopped counting.
        host.Advance(10);
        Assert.False(card.RewardEarned);
        Assert.Equal(0, scene.Bonuses);
        Assert.Single(host.MessagesWithId(A.MSG_ADMOD_FULL_SCREEN_CLOSE));
    }

    [Fact]
    public void A_card_cannot_be_shown_twice_or_over_another_card()
    {
        admod._SysReqPreLoadInter(0);
        admod._SysReqPreLoadReward(0, 1);
        host.Advance(1);
        var inter = (LocalAdvert)admod.interstitialAd!;
        var reward = (LocalAdvert)admod.rewardedInterstitialAd!;
        int failures = 0;
        reward.FailedToShow += _ => failures++;
        inter.Show();
        // The interstitial still occupies the screen, so this show must fail: the first card
        // stays, FailedToShow fires once and one failure message is published.
        reward.Show(_ => { });
        host.AdvanceFrames(2);
        Assert.Same(inter, provider.Showing);
        Assert.Equal(1, failures);
        Assert.Single(host.MessagesWithId(A.MSG_ADMOD_REWARDED_FAILED_TO_LOAD));
        inter.Close();
        // Closing frees the screen but does not make the used card showable again; another showing
        // needs a fresh load.
        Assert.False(inter.CanShowAd());
    }

    [Fact]
    public void The_banner_shows_one_tip_after_another_while_visible()
    {
        placement._CheckShowBanner();
        LocalBanner banner = provider.Banner!;
        Assert.True(banner.IsVisible);
        AdCard first = banner.Card!;
        host.Advance(provider.BannerRotateSeconds + 0.1);
        Assert.NotEqual(first, banner.Card);
        placement._HideBanner();
        AdCard hidden = banner.Card!;
        // Three rotation intervals pass while hidden, and the card must still be the one that was
        // up when the banner was hidden.
        host.Advance(provider.BannerRotateSeconds * 3);
        Assert.Equal(hidden, banner.Card);
    }

    [Fact]
    public void A_rewarded_card_after_a_loss_unlocks_the_next_level()
    {
        const int current = 4, next = 5;
        GameData.SetSinglePlayerLevel(current);
        var offer = RewardedOffer.NextLevel(() =>
        {
            GameData.SetUnlockLevel(next);
            GameData.SetSinglePlayerLevel(next);
            host.Bus.Publish(M.MSG_NEW_GAME);
        }, null);
        // Wires the offer to the scene recorder: the placement's bonus call reaches the offer's
        // unlock action, and its failure call reaches the offer's message.
        scene.OnBonus = offer._BonusWatchVideoAds;
        scene.OnFailure = () => offer._FailToLoadRewardVideoAds(scene);

        LocalAdvert card = ShowRewardedCard();
        // Opening the card must not unlock anything; the level changes after the countdown has
        // been watched.
        Assert.False(GameData.IsUnlockLevel(next));
        host.Advance(5.1);
        card.Close();
        host.AdvanceFrames(2);
        Assert.True(GameData.IsUnlockLevel(next));
        Assert.Equal(next, GameData.GetSinglePlayerLevel());
        Assert.Single(host.MessagesWithId(M.MSG_NEW_GAME));
        Assert.Empty(scene.Messages);
    }

    [Fact]
    public void A_puzzle_hint_is_revealed_only_by_a_watched_card_and_a_missing_card_is_told()
    {
        int hints = 0;
        var offer = RewardedOffer.PuzzleHint(() => hints++, null);
        scene.OnBonus = offer._BonusWatchVideoAds;
        scene.OnFailure = () => offer._FailToLoadRewardVideoAds(scene);

        // Nothing loaded yet: the player is told and no hint appears.
        placement._ShowRewardAd();
        Assert.Equal([RewardedOffer.TEXT_NOT_READY], scene.Messages);
        Assert.Equal(0, hints);

        LocalAdvert card = ShowRewardedCard();
        host.Advance(1);
        card.Close();
        // The card was closed about one second in; six more seconds take the clock past the point
        // where its countdown would have ended.
        host.Advance(6);
        Assert.Equal(0, hints);

        card = ShowRewardedCard();
        host.Advance(5.1);
        // The hint arrives while the card is still open, since no Close is called here.
        Assert.Equal(1, hints);
    }
}
