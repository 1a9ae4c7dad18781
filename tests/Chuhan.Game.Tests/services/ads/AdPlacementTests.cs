/*
 * Drives an AdPlacement, which decides when adverts appear on one game screen, against the test
 * scene, advert provider and clock held by an AdRig. A test readies or withholds adverts through
 * rig.Provider, then publishes on rig.Host.Bus or calls the placement directly, moves time on with
 * Advance or Frames, and checks what the scene and the adverts recorded. Several pauses are pinned
 * from both sides, with one check just before the limit and one just after. M and A alias two
 * classes both named MessagesID: M holds requests to the screen, A reports from the advert
 * controller. GameData is static, so the music setting and last show time are shared state.
 */
using Chuhan.Game.Services;
using Chuhan.Game.Storage;
using A = Chuhan.Game.Services.MessagesID;
using M = Chuhan.Game.ServiceShareData.MessagesID;

namespace Chuhan.Game.Tests.Services.Ads;

/// <summary>Where and when a game screen shows adverts, driven through its messages.</summary>
public sealed class AdPlacementTests
{
    /// <summary>
    /// The order matters: the preload reaches the provider during the first run of frames, which
    /// gives Fill a pending load to answer, and the second run lets the controller take in the
    /// result. A show request sent earlier would find nothing ready.
    /// </summary>
    private static TestAdvert ReadyInterstitial(AdRig rig)
    {
        rig.Admod._PreloadInterstitialAd();
        rig.Frames();
        TestAdvert ad = rig.Provider.Fill("interstitial");
        rig.Frames();
        return ad;
    }

    private static TestAdvert ReadyRewarded(AdRig rig)
    {
        rig.Admod._PreloadRewardInterstitialAd();
        rig.Frames();
        TestAdvert ad = rig.Provider.Fill("rewarded");
        rig.Frames();
        return ad;
    }

    /// <summary>
    /// Builds its own placement instead of calling StartScreen, because it needs a draw function
    /// that records its bounds. The remote text "4" must come out as a draw between 1 and 4.
    /// </summary>
    [Fact]
    public void The_interstitial_frequency_comes_from_its_remote_value()
    {
        using var rig = new AdRig();
        rig.RemoteValues.Values[FirbaseRemoteConfigManager.KEY_INTER_PER_LOSE] = "4";
        var drawn = new List<(int, int)>();
        var placement = new AdPlacement(rig.Host.Runtime, rig.Scene, rig.Admod, rig.Remote, null, (a, b) =>
        {
            drawn.Add((a, b));
            // A draw of 1 wins, so returning 2 loses and the ready advert must stay unshown even
            // after three seconds.
            return 2;
        }, rig.Now);
        placement._Start();
        placement._OnEntranceComplete();
        TestAdvert ad = ReadyInterstitial(rig);

        // A lost game asks for one interstitial in N, N read from the remote switches.
        rig.Host.Bus.Publish(M.MSG_SHOW_INTER_ADS, rig.Remote.GetInterPerLose());
        rig.Advance(3);
        Assert.Equal([(1, 4)], drawn);
        Assert.Equal(0, ad.Shows);
        placement.Dispose();
    }

    /// <summary>
    /// With N = 3, a draw of 1 shows the advert while 2 and 3 do not, so the chance is one in
    /// three. A losing draw must not raise the loading panel either.
    /// </summary>
    [Theory]
    [InlineData(1, 1, true)]
    [InlineData(3, 1, true)]
    [InlineData(3, 2, false)]
    [InlineData(3, 3, false)]
    public void One_draw_of_one_in_N_shows_the_interstitial_after_the_loading_pause(int n, int draw, bool shown)
    {
        using var rig = new AdRig();
        rig.StartScreen();
        TestAdvert ad = ReadyInterstitial(rig);
        rig.Draws.Enqueue(draw);
        rig.Host.Bus.Publish(M.MSG_SHOW_INTER_ADS, n);
        Assert.Equal(shown, rig.Scene.PanelShown);
        // Nothing may show at 1.2 seconds, yet the advert must be up at 1.4, which places the end
        // of the loading pause between the two.
        rig.Advance(1.2);
        Assert.Equal(0, ad.Shows);
        rig.Advance(0.2);
        Assert.Equal(shown ? 1 : 0, ad.Shows);
    }

    [Fact]
    public void N_zero_never_shows_and_hides_the_loading_panel()
    {
        using var rig = new AdRig();
        rig.StartScreen();
        TestAdvert ad = ReadyInterstitial(rig);
        // The panel is raised by hand first; otherwise the later check that it is hidden would
        // pass without the placement doing anything.
        rig.Scene.ShowPanelLoadingAds();
        rig.Host.Bus.Publish(M.MSG_SHOW_INTER_ADS, 0);
        rig.Advance(3);
        Assert.False(rig.Scene.PanelShown);
        Assert.Equal(0, ad.Shows);
    }

    /// <summary>
    /// The gap is inclusive: with a remote value of 60, a show 59 seconds ago still blocks and one
    /// exactly 60 seconds ago does not.
    /// </summary>
    [Theory]
    [InlineData(59, false)]
    [InlineData(60, true)]
    [InlineData(3600, true)]
    public void Interstitials_keep_the_remote_minimum_gap(int secondsAgo, bool allowed)
    {
        using var rig = new AdRig();
        rig.RemoteValues.Values[FirbaseRemoteConfigManager.KEY_INTER_DELAY_SHOW] = "60";
        rig.StartScreen();
        // With no recent show stored there is no gap to keep, so the first interstitial is
        // allowed.
        Assert.True(rig.Placement._IsValidShowInterAds());
        GameData.AddTimeShowInterAds(rig.Now() - TimeSpan.FromSeconds(secondsAgo));
        Assert.Equal(allowed, rig.Placement._IsValidShowInterAds());

        TestAdvert ad = ReadyInterstitial(rig);
        // N = 1 takes chance out, leaving the gap to decide. In the 59-second row the two seconds
        // that follow pass the 60 mark and still nothing shows, so a refused request is dropped
        // and not held until the gap ends.
        rig.Host.Bus.Publish(M.MSG_SHOW_INTER_ADS, 1);
        rig.Advance(2);
        Assert.Equal(allowed ? 1 : 0, ad.Shows);
    }

    [Fact]
    public void The_time_of_an_interstitial_is_stored_before_the_show_so_a_failed_show_still_counts()
    {
        using var rig = new AdRig();
        rig.StartScreen();
        TestAdvert ad = ReadyInterstitial(rig);
        rig.Host.Bus.Publish(M.MSG_SHOW_INTER_ADS, 1);
        // The advert goes stale after the request was accepted, so the refusal comes at the end of
        // the pause. By then the show time is stored, which is why the gap check below fails
        // although nothing was seen.
        ad.Showable = false;
        rig.Advance(1.5);
        Assert.Equal(0, ad.Shows);
        Assert.False(rig.Scene.PanelShown);
        Assert.False(rig.Placement._IsValidShowInterAds());
    }

    /// <summary>
    /// With no advert ready there is no loading panel. The preload is held back instead: no load at
    /// 0.9 seconds, one at 1.1.
    /// </summary>
    [Fact]
    public void An_interstitial_asked_for_while_none_is_ready_starts_a_preload_a_second_later()
    {
        using var rig = new AdRig();
        rig.StartScreen();
        rig.Host.Bus.Publish(M.MSG_SHOW_INTER_ADS, 1);
        Assert.False(rig.Scene.PanelShown);
        rig.Advance(0.9);
        Assert.Equal(0, rig.Provider.LoadsOf("interstitial"));
        rig.Advance(0.2);
        Assert.Equal(1, rig.Provider.LoadsOf("interstitial"));
        // Each empty answer leads to another attempt until three loads have been made; the third
        // answer must not start a fourth.
        rig.Provider.NoFill("interstitial");
        rig.Frames();
        rig.Provider.NoFill("interstitial");
        rig.Frames();
        rig.Provider.NoFill("interstitial");
        rig.Frames();
        Assert.Equal(3, rig.Provider.LoadsOf("interstitial"));
    }

    [Fact]
    public void A_full_screen_advert_pauses_the_music_and_its_close_brings_back_music_banner_and_hidden_bar()
    {
        using var rig = new AdRig();
        GameData.SetMusic(true);
        rig.StartScreen();
        TestAdvert ad = ReadyInterstitial(rig);
        rig.Host.Bus.Publish(M.MSG_SHOW_INTER_ADS, 1);
        rig.Advance(1.5);
        // Scene.Music logs each switch in order, so a single false means the music was paused once
        // and not yet resumed.
        Assert.Equal([false], rig.Scene.Music);
        Assert.False(rig.Scene.PanelShown);

        ad.Close();
        rig.Frames(3);
        Assert.Equal([false, true], rig.Scene.Music);
        Assert.True(rig.Scene.BannerArea);
        Assert.True(rig.Provider.Banners.Single().Visible);
        // The navigation bar is hidden later than the rest: three frames after the close it is
        // still untouched, and half a second on it has been hidden once.
        Assert.Equal(0, rig.Scene.NavigationBarHides);
        rig.Advance(0.5);
        Assert.Equal(1, rig.Scene.NavigationBarHides);
    }

    /// <summary>
    /// An empty log proves both halves: the advert neither paused music that was off nor switched
    /// it on when it closed.
    /// </summary>
    [Fact]
    public void Music_left_off_stays_off_around_a_full_screen_advert()
    {
        using var rig = new AdRig();
        GameData.SetMusic(false);
        rig.StartScreen();
        TestAdvert ad = ReadyInterstitial(rig);
        rig.Host.Bus.Publish(M.MSG_SHOW_INTER_ADS, 1);
        rig.Advance(1.5);
        ad.Close();
        rig.Frames(3);
        Assert.Empty(rig.Scene.Music);
    }

    /// <summary>
    /// A rewarded advert is made ready first, so the lost connection alone can stop the show. The
    /// player gets the message in place of the failure hook, not both.
    /// </summary>
    [Fact]
    public void A_rewarded_request_offline_tells_the_player_without_the_failure_hook()
    {
        using var rig = new AdRig();
        rig.StartScreen();
        ReadyRewarded(rig);
        rig.Online = false;
        rig.Host.Bus.Publish(M.MSG_SHOW_REWARDED_ADS);
        Assert.Equal(["TEXT_CONNECTION_FAIL"], rig.Scene.Messages);
        Assert.Equal(0, rig.Scene.Failures);
        Assert.False(rig.Scene.PanelShown);
    }

    /// <summary>
    /// The hook runs during the publish itself, before any frame passes, while the replacement load
    /// follows within 0.2 seconds.
    /// </summary>
    [Fact]
    public void A_rewarded_request_with_none_ready_calls_the_failure_hook_and_preloads()
    {
        using var rig = new AdRig();
        rig.StartScreen();
        rig.Host.Bus.Publish(M.MSG_SHOW_REWARDED_ADS);
        Assert.Equal(1, rig.Scene.Failures);
        rig.Advance(0.2);
        Assert.Equal(1, rig.Provider.LoadsOf("rewarded"));
    }

    [Fact]
    public void A_watched_rewarded_advert_reaches_the_screen_after_a_one_second_pause()
    {
        using var rig = new AdRig();
        rig.StartScreen();
        TestAdvert ad = ReadyRewarded(rig);
        rig.Placement._ShowRewardAd();
        Assert.True(rig.Scene.PanelShown);
        rig.Advance(0.9);
        Assert.Equal(0, ad.Shows);
        rig.Advance(0.2);
        Assert.Equal(1, ad.Shows);

        // The bonus arrives without the advert being closed, so the reward event grants it and the
        // close does not.
        ad.EarnReward();
        rig.Frames();
        Assert.Equal(1, rig.Scene.Bonuses);
        Assert.Equal(0, rig.Scene.Failures);
    }

    [Fact]
    public void A_rewarded_advert_gone_stale_during_the_pause_calls_the_failure_hook()
    {
        using var rig = new AdRig();
        rig.StartScreen();
        TestAdvert ad = ReadyRewarded(rig);
        rig.Placement._ShowRewardAd();
        // The advert was ready when the pause began, so readiness has to be checked again when it
        // ends. That second check leads to the failure hook and takes the panel down.
        ad.Showable = false;
        rig.Advance(1.1);
        Assert.Equal(1, rig.Scene.Failures);
        Assert.False(rig.Scene.PanelShown);
    }

    /// <summary>
    /// Here the show is attempted, hence Shows is 1, and the failure comes back as a controller
    /// message after it. This differs from a stale advert, which is refused before any attempt.
    /// </summary>
    [Fact]
    public void A_rewarded_advert_that_fails_to_show_hides_the_loading_panel()
    {
        using var rig = new AdRig();
        rig.StartScreen();
        TestAdvert ad = ReadyRewarded(rig);
        ad.FailWhenShown = true;
        rig.Placement._ShowRewardAd();
        rig.Advance(1.1);
        rig.Frames();
        Assert.Equal(1, ad.Shows);
        Assert.Equal(1, rig.Count(A.MSG_ADMOD_REWARDED_FAILED_TO_LOAD));
        Assert.False(rig.Scene.PanelShown);
        // One raise in total means the failure did not bring the panel up a second time.
        Assert.Equal(1, rig.Scene.PanelShows);
        Assert.Equal(0, rig.Scene.Bonuses);
    }

    /// <summary>
    /// The close is reported, but without EarnReward before it no bonus may reach the screen.
    /// </summary>
    [Fact]
    public void A_closed_rewarded_advert_without_its_reward_grants_nothing()
    {
        using var rig = new AdRig();
        rig.StartScreen();
        TestAdvert ad = ReadyRewarded(rig);
        rig.Placement._ShowRewardAd();
        rig.Advance(1.1);
        ad.Close();
        rig.Frames();
        Assert.Equal(0, rig.Scene.Bonuses);
        Assert.Equal(1, rig.Count(A.MSG_ADMOD_FULL_SCREEN_CLOSE));
    }

    /// <summary>
    /// The controller argument is null here. Both show calls must still lower a panel that is
    /// already up, or the player would be left behind it, and neither counts as a failed reward.
    /// </summary>
    [Fact]
    public void Without_the_controller_nothing_is_shown_and_the_panel_is_hidden()
    {
        using var rig = new AdRig();
        var placement = new AdPlacement(rig.Host.Runtime, rig.Scene, null, rig.Remote, null);
        placement._Start();
        placement._OnEntranceComplete();
        rig.Scene.ShowPanelLoadingAds();
        placement._ShowInterstitialAd();
        Assert.False(rig.Scene.PanelShown);
        rig.Scene.ShowPanelLoadingAds();
        placement._ShowRewardAd();
        Assert.False(rig.Scene.PanelShown);
        Assert.Equal(0, rig.Scene.Failures);
        placement._CheckShowBanner();
        Assert.Empty(rig.Provider.Banners);
        placement.Dispose();
    }

    [Fact]
    public void Coming_back_to_the_foreground_is_ignored_in_a_screens_first_ten_seconds()
    {
        using var rig = new AdRig();
        // Unlike the preload calls, this one sends the load at once, so Fill can follow without
        // running frames.
        rig.Admod._RequestAppOpenAd();
        TestAdvert open = rig.Provider.Fill("app-open");
        rig.StartScreen();
        rig.Frames();
        rig.Placement._OnApplicationForeground();
        Assert.Equal(0, open.Shows);

        // isFirstStart marks the quiet period; once ten seconds have passed it is false and the
        // same call shows the advert.
        rig.Advance(10);
        Assert.False(rig.Placement.isFirstStart);
        rig.Placement._OnApplicationForeground();
        Assert.Equal(1, open.Shows);
    }

    /// <summary>
    /// Each refused row breaks one condition: a losing draw of 2 in 3, the switch set to "false"
    /// despite a certain draw, and a frequency of "0", which never shows even on a draw of 1.
    /// </summary>
    [Theory]
    [InlineData("true", "3", 1, true)]
    [InlineData("true", "3", 2, false)]
    [InlineData("false", "1", 1, false)]
    [InlineData("true", "0", 1, false)]
    public void The_app_open_rule_on_returning_to_the_foreground(string useAppOpen, string perForeground, int draw, bool shown)
    {
        using var rig = new AdRig();
        rig.RemoteValues.Values[FirbaseRemoteConfigManager.KEY_USE_APP_OPEN] = useAppOpen;
        rig.RemoteValues.Values[FirbaseRemoteConfigManager.KEY_APP_OPEN_SHOW_FROM_FG] = perForeground;
        rig.Admod._RequestAppOpenAd();
        TestAdvert open = rig.Provider.Fill("app-open");
        rig.StartScreen();
        // Eleven seconds take the screen past its ten-second quiet period, so the remote values
        // and the draw decide the result.
        rig.Advance(11);
        rig.Draws.Enqueue(draw);
        rig.Placement._OnApplicationForeground();
        Assert.Equal(shown ? 1 : 0, open.Shows);
    }

    [Fact]
    public void Returning_within_two_seconds_of_a_closed_interstitial_shows_no_app_open_advert()
    {
        using var rig = new AdRig();
        rig.Admod._RequestAppOpenAd();
        TestAdvert open = rig.Provider.Fill("app-open");
        rig.StartScreen();
        rig.Advance(11);
        TestAdvert inter = ReadyInterstitial(rig);
        rig.Host.Bus.Publish(M.MSG_SHOW_INTER_ADS, 1);
        rig.Advance(1.5);
        inter.Close();
        rig.Frames();

        // The interstitial's close set isFromCloseAds. This first return spends that flag and
        // shows nothing, so the second can show the advert straight away without waiting out the
        // two seconds.
        rig.Placement._OnApplicationForeground();
        Assert.Equal(0, open.Shows);
        Assert.False(rig.Admod.isFromCloseAds);
        rig.Placement._OnApplicationForeground();
        Assert.Equal(1, open.Shows);
    }

    [Fact]
    public void The_banner_comes_back_two_seconds_after_an_app_open_advert_closes()
    {
        using var rig = new AdRig();
        rig.StartScreen();
        rig.Placement._CheckShowBanner();
        TestBanner banner = rig.Provider.Banners.Single();
        rig.Admod._RequestAppOpenAd();
        TestAdvert open = rig.Provider.Fill("app-open");
        rig.Advance(11);
        rig.Placement._OnApplicationForeground();
        Assert.False(banner.Visible);
        open.Close();
        // Still hidden 1.8 seconds after the close and visible at 2.2, so the return falls around
        // the two-second mark.
        rig.Advance(1.8);
        Assert.False(banner.Visible);
        rig.Advance(0.4);
        Assert.True(banner.Visible);
    }

    [Fact]
    public void On_a_tablet_the_banner_area_is_hidden_and_no_banner_is_requested()
    {
        using var rig = new AdRig();
        rig.Scene.IsTablet = true;
        rig.StartScreen();
        // The argument is a delay in seconds, so the clock must pass three before an absent banner
        // proves anything.
        rig.Placement._ProcessCheckShowBanner(3);
        rig.Advance(3.1);
        Assert.False(rig.Scene.BannerArea);
        Assert.Empty(rig.Provider.Banners);
    }

    [Fact]
    public void Banner_messages_act_only_once_the_screen_asked_for_the_banner()
    {
        using var rig = new AdRig();
        rig.StartScreen();
        rig.Host.Bus.Publish(M.MSG_R_SHOW_BANNER);
        rig.Frames();
        Assert.Empty(rig.Provider.Banners);

        rig.Placement._ProcessCheckShowBanner(3);
        rig.Advance(3.1);
        TestBanner banner = rig.Provider.Banners.Single();
        Assert.True(banner.Visible);
        // Hiding takes effect during the publish, whereas the test lets frames run before it
        // expects a shown banner.
        rig.Host.Bus.Publish(M.MSG_R_HIDE_BANNER);
        Assert.False(banner.Visible);
        rig.Host.Bus.Publish(M.MSG_R_SHOW_BANNER);
        rig.Frames();
        Assert.True(banner.Visible);
    }

    [Fact]
    public void A_disposed_screen_cancels_its_loading_pause()
    {
        using var rig = new AdRig();
        rig.StartScreen();
        TestAdvert ad = ReadyInterstitial(rig);
        rig.Host.Bus.Publish(M.MSG_SHOW_INTER_ADS, 1);
        rig.Placement.Dispose();
        rig.Advance(2);
        Assert.Equal(0, ad.Shows);
        // The first part proves the running pause was cancelled; this second request proves a
        // disposed placement no longer acts on messages.
        rig.Host.Bus.Publish(M.MSG_SHOW_INTER_ADS, 1);
        rig.Advance(2);
        Assert.Equal(0, ad.Shows);
    }
}
