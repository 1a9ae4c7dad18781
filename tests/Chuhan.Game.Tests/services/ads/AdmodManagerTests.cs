/*
 * Exercises AdmodManager, which loads, keeps and shows interstitial, rewarded, app-open and banner
 * adverts, through a test provider and a clock driven by AdRig. A load stays pending until the
 * test answers it with Fill or NoFill, and Frames then lets the controller handle the answer, so
 * most tests alternate the two. Results are read from three places: the provider's load counts,
 * the controller's public state, and the messages it published, counted by id. Delayed requests
 * run on the rig's clock, so Advance decides whether they are due.
 */
using Chuhan.Game.Services;
using A = Chuhan.Game.Services.MessagesID;

namespace Chuhan.Game.Tests.Services.Ads;

/// <summary>The advert controller's loading, retries, expiry, showing and messages, driven through the test provider.</summary>
public sealed class AdmodManagerTests
{
    /// <summary>
    /// The id is trimmed before it is judged, so "  app  " passes while "   " counts as empty. The
    /// same "app" passes on Desktop and fails on Other and Android, so an id alone is not enough.
    /// </summary>
    [Theory]
    [InlineData("app", AdPlatform.Desktop, true)]
    [InlineData("  app  ", AdPlatform.Desktop, true)]
    [InlineData("   ", AdPlatform.Desktop, false)]
    [InlineData("", AdPlatform.Desktop, false)]
    [InlineData("app", AdPlatform.Other, false)]
    [InlineData("app", AdPlatform.Android, false)]
    public void Advertising_is_usable_only_with_an_app_id_for_the_running_platform(string appId, AdPlatform platform, bool valid)
    {
        using var rig = new AdRig(AdRig.Ids(appId), platform);
        Assert.Equal(valid, rig.Admod.IsValidAmod);
        Assert.Equal(valid ? 1 : 0, rig.Provider.Initializations);
        // The privacy settings reach the provider in each row, even where advertising is unusable
        // and initialization is skipped.
        Assert.Equal((true, true), rig.Provider.Privacy);

        rig.Admod._SysReqPreLoadInter(0);
        rig.Admod._SysReqPreLoadReward(0, 1);
        rig.Admod._SysReqPreLoadAppOpen(0);
        // Six seconds cover the extra five that an app-open preload waits. The three loads
        // expected are one each of interstitial, rewarded and app-open; the banner is counted
        // apart.
        rig.Advance(6);
        rig.Admod._RequestBannerAd(false, AdPosition.Top, false);
        Assert.Equal(valid ? 3 : 0, rig.Provider.AllLoads.Count);
        Assert.Equal(valid ? 1 : 0, rig.Provider.Banners.Count);
        if (!valid)
        {
            Assert.False(rig.Admod._ShowInterstitialAd());
            Assert.False(rig.Admod._ShowRewardAd());
        }
    }

    /// <summary>
    /// Spaces, tabs and line ends are all removed: " b " is requested as "b" and "\ti\n" as "i".
    /// The provider would otherwise be asked for a unit that does not match.
    /// </summary>
    [Fact]
    public void Unit_ids_are_trimmed_before_use()
    {
        var settings = new AdmodManager.Settings
        {
            common = new SettingsCommon { testMode = TestMode.Disabled },
            admodDesktop = new SettingsAdmod { AppId = " app ", BannerId = " b ", InterstitialId = "\ti\n" },
        };
        using var rig = new AdRig(settings);
        rig.Admod._RequestBannerAd(false, AdPosition.Top, false);
        rig.Admod._PreloadInterstitialAd();
        rig.Frames();
        Assert.Equal("b", rig.Provider.Banners.Single().UnitId);
        Assert.Equal("i", rig.Provider.AllLoads.Single().UnitId);
    }

    [Theory]
    [InlineData(TestMode.Enabled, 1)]
    [InlineData(TestMode.Disabled, 0)]
    public void Test_devices_are_registered_once_before_the_first_request_in_test_mode(TestMode mode, int registrations)
    {
        using var rig = new AdRig(AdRig.Ids(common: new SettingsCommon { testMode = mode, testDevices = ["dev-1"] }));
        // Creating the controller registers nothing; the first request does it, and the rewarded
        // and banner requests that follow must not repeat it.
        Assert.Equal(0, rig.Provider.TestDeviceRegistrations);
        rig.Admod._PreloadInterstitialAd();
        rig.Admod._PreloadRewardInterstitialAd();
        rig.Frames();
        rig.Admod._RequestBannerAd(false, AdPosition.Top, false);
        Assert.Equal(registrations, rig.Provider.TestDeviceRegistrations);
        if (registrations > 0) Assert.Equal(["dev-1"], rig.Provider.TestDevices!);
    }

    /// <summary>
    /// Three attempts means the first load and two retries. The count belongs to one preload, not
    /// to the controller's lifetime, so a later request gets a fresh start.
    /// </summary>
    [Fact]
    public void An_interstitial_preload_from_zero_makes_at_most_three_attempts()
    {
        using var rig = new AdRig();
        rig.Admod._SysReqPreLoadInter(10);
        rig.Advance(9.9);
        Assert.Equal(0, rig.Provider.LoadsOf("interstitial"));
        rig.Advance(0.2);
        Assert.Equal(1, rig.Provider.LoadsOf("interstitial"));
        // isBeginRequestInter stays true while a load is under way and must drop once the attempts
        // run out, since a delayed preload does nothing while one is loading.
        Assert.True(rig.Admod.isBeginRequestInter);

        // The first two empty answers each start a new load, taking the total from 1 to 3; the
        // third leaves nothing pending.
        for (int i = 0; i < 3; i++)
        {
            rig.Provider.NoFill("interstitial");
            rig.Frames();
        }
        Assert.Equal(3, rig.Provider.LoadsOf("interstitial"));
        Assert.Empty(rig.Provider.Pending);
        Assert.False(rig.Admod.isBeginRequestInter);

        // The next request starts again from zero.
        rig.Admod._SysReqPreLoadInter(0);
        rig.Frames();
        Assert.Equal(4, rig.Provider.LoadsOf("interstitial"));
    }

    /// <summary>
    /// The load that follows a close is not retried, unlike a preload from zero: after its empty
    /// answer, five frames pass and the total stays at two.
    /// </summary>
    [Fact]
    public void After_an_interstitial_closes_exactly_one_new_load_is_attempted()
    {
        using var rig = new AdRig();
        rig.Admod._PreloadInterstitialAd();
        rig.Frames();
        TestAdvert ad = rig.Provider.Fill("interstitial");
        rig.Frames();
        Assert.Equal(0, rig.Admod._InterstitialAdRequestCounter);
        Assert.True(rig.Admod._IsReadyInterstitialAd());

        Assert.True(rig.Admod._ShowInterstitialAd());
        rig.Frames();
        Assert.Equal(1, rig.Count(A.MSG_ADMOD_FULL_SCREEN_OPEN));
        ad.Close();
        rig.Frames();
        Assert.Equal(1, rig.Count(A.MSG_ADMOD_FULL_SCREEN_CLOSE));
        // An interstitial's close sends two messages, the general full-screen one and one of its
        // own kind, so a listener can use either.
        Assert.Equal(1, rig.Count(A.MSG_ADMOD_FULL_SCREEN_INTER_CLOSE));
        Assert.Equal(2, rig.Provider.LoadsOf("interstitial"));
        Assert.True(ad.Destroyed);

        rig.Provider.NoFill("interstitial");
        rig.Frames(5);
        Assert.Equal(2, rig.Provider.LoadsOf("interstitial"));
    }

    [Fact]
    public void An_interstitial_that_can_no_longer_be_shown_is_destroyed_and_replaced()
    {
        using var rig = new AdRig();
        rig.Admod._PreloadInterstitialAd();
        rig.Frames();
        TestAdvert stale = rig.Provider.Fill("interstitial");
        rig.Frames();
        // The advert was loaded and accepted, then turned unshowable. The show call must return
        // false without trying it, and the replacement load starts in the frames after.
        stale.Showable = false;

        Assert.False(rig.Admod._ShowInterstitialAd());
        rig.Frames();
        Assert.True(stale.Destroyed);
        Assert.Equal(0, stale.Shows);
        Assert.Equal(2, rig.Provider.LoadsOf("interstitial"));
    }

    [Fact]
    public void A_delayed_preload_does_nothing_offline_while_loading_or_with_an_advert_ready()
    {
        using var rig = new AdRig(online: false);
        rig.Admod._SysReqPreLoadInter(1);
        rig.Admod._SysReqPreLoadReward(1, 1);
        rig.Admod._SysReqPreLoadAppOpen(1);
        // Ten seconds take the clock past all three delays, including the app-open one of 1 + 5
        // seconds, so an empty load list means the requests were refused and not merely waiting.
        rig.Advance(10);
        Assert.Empty(rig.Provider.AllLoads);

        rig.Online = true;
        rig.Admod._PreloadInterstitialAd();
        rig.Frames();
        // A preload is already waiting for its answer here, so this request must not add a second
        // load. The same call after Fill is refused for another reason, an advert being ready.
        rig.Admod._SysReqPreLoadInter(0);
        rig.Frames();
        Assert.Equal(1, rig.Provider.LoadsOf("interstitial"));
        rig.Provider.Fill("interstitial");
        rig.Frames();
        rig.Admod._SysReqPreLoadInter(0);
        rig.Frames();
        Assert.Equal(1, rig.Provider.LoadsOf("interstitial"));
    }

    /// <summary>
    /// The second delay counts alone: at 10 seconds the first request's 5 have passed with no load,
    /// and at 21 there is one load, not two.
    /// </summary>
    [Fact]
    public void A_new_delayed_request_replaces_the_pending_one()
    {
        using var rig = new AdRig();
        rig.Admod._SysReqPreLoadInter(5);
        rig.Admod._SysReqPreLoadInter(20);
        rig.Advance(10);
        Assert.Equal(0, rig.Provider.LoadsOf("interstitial"));
        rig.Advance(11);
        Assert.Equal(1, rig.Provider.LoadsOf("interstitial"));
    }

    [Fact]
    public void A_rewarded_load_is_not_retried_and_its_events_become_messages()
    {
        using var rig = new AdRig();
        // The second argument of 2 does not bring a retry: after the empty answer the load count
        // stays at one.
        rig.Admod._SysReqPreLoadReward(0, 2);
        rig.Frames();
        rig.Provider.NoFill("rewarded");
        rig.Frames(5);
        Assert.Equal(1, rig.Provider.LoadsOf("rewarded"));
        Assert.False(rig.Admod._ShowRewardAd());

        rig.Admod._PreloadRewardInterstitialAd();
        rig.Frames();
        TestAdvert ad = rig.Provider.Fill("rewarded");
        rig.Frames();
        Assert.True(rig.Admod._IsReadyRewardAd());
        Assert.True(rig.Admod._ShowRewardAd());
        // The reward is earned before the close, as two separate events. They give three messages:
        // the bonus, the general close and the rewarded close.
        ad.EarnReward();
        ad.Close();
        rig.Frames();
        Assert.Equal(1, rig.Count(A.MSG_ADMOD_REWARDED_BONUS));
        Assert.Equal(1, rig.Count(A.MSG_ADMOD_FULL_SCREEN_CLOSE));
        Assert.Equal(1, rig.Count(A.MSG_ADMOD_FULL_SCREEN_REWARDED_INTER_CLOSE));
        // The close starts the next load.
        Assert.Equal(3, rig.Provider.LoadsOf("rewarded"));
    }

    /// <summary>
    /// ShowRewardAd returns true because a ready advert was handed over; the failure is known later
    /// and arrives as a message. Callers cannot take true as proof that the advert was seen.
    /// </summary>
    [Fact]
    public void A_rewarded_advert_that_fails_to_show_reports_it_and_grants_nothing()
    {
        using var rig = new AdRig();
        rig.Admod._PreloadRewardInterstitialAd();
        rig.Frames();
        TestAdvert ad = rig.Provider.Fill("rewarded");
        rig.Frames();
        ad.FailWhenShown = true;
        Assert.True(rig.Admod._ShowRewardAd());
        rig.Frames();
        Assert.Equal(1, rig.Count(A.MSG_ADMOD_REWARDED_FAILED_TO_LOAD));
        Assert.Equal(0, rig.Count(A.MSG_ADMOD_REWARDED_BONUS));
    }

    /// <summary>
    /// The delay is the sum of both waits: 20 seconds asked for plus 5 built in, so there is no
    /// load at 24.9 and one at 25.1. The four hours count from the moment the advert arrives.
    /// </summary>
    [Fact]
    public void An_app_open_advert_loads_five_seconds_after_its_preload_and_expires_after_four_hours()
    {
        using var rig = new AdRig();
        rig.Admod._SysReqPreLoadAppOpen(20);
        rig.Advance(24.9);
        Assert.Equal(0, rig.Provider.LoadsOf("app-open"));
        rig.Advance(0.2);
        Assert.Equal(1, rig.Provider.LoadsOf("app-open"));
        TestAdvert first = rig.Provider.Fill("app-open");
        rig.Frames();
        Assert.True(rig.Admod.IsAppOpenAdAvailable);
        // The tolerance allows for the clock moving on during the frames run after Fill.
        Assert.Equal(rig.Now() + AdmodManager.APPOPEN_TIMEOUT, rig.Admod.appOpenExpireTime, TimeSpan.FromSeconds(0.2));

        // Minute-long frames get through four hours in about 241 steps. From here each frame moves
        // the clock a full minute, so the later steps run a single frame.
        rig.Host.FrameSeconds = 60;
        rig.Advance(4 * 3600 + 60);
        Assert.False(rig.Admod.IsAppOpenAdAvailable);

        // Showing an expired advert loads a new one at once instead.
        rig.Admod._ShowAppOpenAd();
        Assert.Equal(0, first.Shows);
        Assert.Equal(2, rig.Provider.LoadsOf("app-open"));
        // Calling again while the replacement is loading must not start a third load.
        rig.Admod._ShowAppOpenAd();
        Assert.Equal(2, rig.Provider.LoadsOf("app-open"));
        TestAdvert second = rig.Provider.Fill("app-open");
        rig.Frames(1);
        // The expired advert is kept until its replacement arrives and is destroyed then.
        Assert.True(first.Destroyed);

        rig.Admod._ShowAppOpenAd();
        Assert.Equal(1, second.Shows);
        Assert.True(rig.Admod.isShowAppOpen);
        second.Close();
        rig.Frames(1);
        Assert.False(rig.Admod.isShowAppOpen);
        Assert.Equal(1, rig.Count(A.MSG_ADMOD_APP_OPEN_CLOSE));
        // An app-open close has its own message and must not send the general one, so listeners to
        // the full-screen close do not react to it.
        Assert.Equal(0, rig.Count(A.MSG_ADMOD_FULL_SCREEN_CLOSE));
    }

    /// <summary>
    /// The flag isFromCloseAds can end in two ways. A refused show clears it, which spends the
    /// block, or it lapses after two seconds, and then the next show goes through.
    /// </summary>
    [Fact]
    public void No_app_open_advert_within_two_seconds_of_a_full_screen_close()
    {
        using var rig = new AdRig();
        rig.Admod._RequestAppOpenAd();
        TestAdvert open = rig.Provider.Fill("app-open");
        rig.Frames(1);
        rig.Admod._SendMSGFullScreenClose();
        Assert.True(rig.Admod.isFromCloseAds);

        rig.Admod._ShowAppOpenAd();
        Assert.False(rig.Admod.isFromCloseAds);
        Assert.Equal(0, open.Shows);

        rig.Admod._SendMSGFullScreenClose();
        rig.Advance(2.1);
        Assert.False(rig.Admod.isFromCloseAds);
        rig.Admod._ShowAppOpenAd();
        Assert.Equal(1, open.Shows);
    }

    [Fact]
    public void The_banner_is_made_once_reused_and_remade_on_request()
    {
        using var rig = new AdRig();
        rig.Admod._RequestBannerAd(false, AdPosition.Top, useAdaptive: false);
        TestBanner first = rig.Provider.Banners.Single();
        Assert.Equal(AdSize.Banner, first.Size);
        Assert.Equal(1, first.Loads);
        Assert.True(first.Visible);

        // Hiding keeps the banner object alive, which lets the next request move it to the bottom
        // and show it again without creating another.
        rig.Admod._HideBanner();
        Assert.False(first.Visible);
        Assert.False(first.Destroyed);
        rig.Admod._RequestBannerAd(false, AdPosition.Bottom, useAdaptive: false);
        Assert.Single(rig.Provider.Banners);
        Assert.Equal(AdPosition.Bottom, first.Position);
        Assert.True(first.Visible);

        // A first argument of true forces a new banner: the old one is destroyed and the second
        // takes the adaptive size, 360 by 57 here, in place of AdSize.Banner.
        rig.Admod._RequestBannerAd(true, AdPosition.Top, useAdaptive: true);
        Assert.True(first.Destroyed);
        Assert.Equal(new AdSize(360, 57), rig.Provider.Banners[1].Size);
    }

    [Fact]
    public void Banner_requests_are_ignored_offline_and_while_an_app_open_advert_is_up()
    {
        using var rig = new AdRig(online: false);
        rig.Admod._RequestBannerAd(false, AdPosition.Top, false);
        Assert.Empty(rig.Provider.Banners);

        // Back online, the open app-open advert is the one thing left to block the banner, so the
        // two reasons are tested apart.
        rig.Online = true;
        rig.Admod._RequestAppOpenAd();
        rig.Provider.Fill("app-open");
        rig.Frames(1);
        rig.Admod._ShowAppOpenAd();
        rig.Admod._RequestBannerAd(false, AdPosition.Top, false);
        Assert.Empty(rig.Provider.Banners);
    }

    /// <summary>
    /// A micro is a millionth of a currency unit: 1,234,567 micros make 1.234567, rounded to
    /// 1.2346.
    /// </summary>
    [Fact]
    public void Revenue_is_reported_in_dollars_rounded_to_four_places()
    {
        Assert.Equal(1.2346, MyAdRevenue.ValueOfMicros(1_234_567));
        Assert.Equal(0.0, MyAdRevenue.ValueOfMicros(0));
        Assert.Equal(0.5, MyAdRevenue.ValueOfMicros(500_000));

        using var rig = new AdRig();
        rig.Admod._PreloadInterstitialAd();
        rig.Frames();
        TestAdvert ad = rig.Provider.Fill("interstitial");
        rig.Frames();
        ad.Pay(1_234_567);
        rig.Admod._RequestBannerAd(false, AdPosition.Top, false);
        // Twenty micros are 0.00002, which rounds to zero at four places, yet the payment must
        // still produce a record. Hence two records are expected.
        rig.Provider.Banners[0].Pay(20);
        rig.Frames();
        var records = rig.Host.MessagesWithId(A.MSG_ADMOD_PAID_EVENT).Select(m => (MyAdRevenue)m.data!).ToList();
        Assert.Equal(2, records.Count);
        Assert.Equal((MAdFormat.INTER, "inter", 1.2346, "USD", "GoogleAdmod"),
            (records[0].ad_format, records[0].ad_unit_name, records[0].value, records[0].currency, records[0].ad_platform));
        Assert.Equal((MAdFormat.BANNER, "banner"), (records[1].ad_format, records[1].ad_unit_name));
    }

    /// <summary>
    /// The rig is disposed by hand at the end because the controller is disposed first and the
    /// clock must still run afterwards. Ten seconds pass the rewarded preload's five, so zero loads
    /// proves it was cancelled.
    /// </summary>
    [Fact]
    public void Disposing_destroys_every_advert_and_cancels_pending_preloads()
    {
        var rig = new AdRig();
        rig.Admod._PreloadInterstitialAd();
        rig.Frames();
        TestAdvert ad = rig.Provider.Fill("interstitial");
        rig.Frames();
        rig.Admod._RequestBannerAd(false, AdPosition.Top, false);
        rig.Admod._SysReqPreLoadReward(5, 1);
        rig.Admod.Dispose();
        rig.Advance(10);
        Assert.True(ad.Destroyed);
        Assert.True(rig.Provider.Banners[0].Destroyed);
        Assert.Equal(0, rig.Provider.LoadsOf("rewarded"));
        rig.Dispose();
    }
}
