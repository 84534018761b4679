/*
 * Tests the ads manager from start-up through banners, rewarded ads and interstitials, mostly over
 * a scripted SDK whose events the test raises by hand. The fixture builds an engine and an
 * injected manager, whose time moves only when a test calls Frames. The usual path is Started,
 * then ShowRewarded with an Outcome as the caller, then an event from a worker thread, then a
 * frame in which the manager passes the report on. The last class runs the manager over the
 * simulated SDK, where delays in seconds are covered by counting frames.
 */
using System.Collections.Concurrent;
using Quorvil.Configs;
using Quorvil.Controllers;
using Quorvil.Platform;
using Quorvil.Platform.Injection;
using Quorvil.Platform.Input;
using Quorvil.Platform.Logging;
using Quorvil.Platform.Runtime;
using Quorvil.Platform.Scene;
using Quorvil.Platform.Services.Ads;
using Quorvil.Platform.UI;
using Xunit;
using Quorvil.Testing;

namespace Quorvil.Game.Tests.Ads;

/// <summary>An engine with an ads manager made through the container, as the scene builds it.</summary>
internal sealed class AdsManagerFixture
{
    public readonly CaptureLog Log = new();
    public readonly Engine Engine;
    public readonly AdsManager Manager;
    /// <summary>
    /// Taken while the fixture is constructed, on the thread that later ticks the engine, so a test
    /// can compare it with the thread of a report.
    /// </summary>
    public readonly int MainThread = Environment.CurrentManagedThreadId;

    public AdsManagerFixture(IMobileAds ads, AdsConfig? config = null, Action<AdsManager>? editor = null)
    {
        Engine = StandardEngine.Create(Log);
        var container = new DiContainer(Engine);
        container.BindInstance(ads);
        if (config != null) container.BindInstance(config);
        // Awake waits until this block ends, so the optional edit and the injected SDK and config
        // are in place when the manager wakes. Without the deferral the manager would wake inside
        // AddComponent, before it has an SDK to initialise.
        using (Engine.DeferAwake())
        {
            var go = new GameObject(Engine, "AdsManager");
            Manager = go.AddComponent<AdsManager>();
            editor?.Invoke(Manager);
            container.Inject(Manager);
        }
    }

    public int Frame => Engine.Time.FrameCount;

    public void Frames(int n = 1)
    {
        for (int i = 0; i < n; i++) Engine.Tick(1 / 60f);
    }
}

/// <summary>What one caller of ShowRewarded heard, with the thread and frame of each report.</summary>
internal sealed class Outcome
{
    private readonly AdsManagerFixture _f;
    /// <summary>
    /// A concurrent queue keeps the order of arrival and can also take a report that wrongly comes
    /// in on a worker thread. The test then fails on the recorded thread number and not on a
    /// damaged list.
    /// </summary>
    public readonly ConcurrentQueue<(bool Rewarded, int Thread, int Frame)> Reports = new();

    public Outcome(AdsManagerFixture f) { _f = f; }

    public void Callback(bool rewarded) => Reports.Enqueue((rewarded, Environment.CurrentManagedThreadId, _f.Frame));

    public bool[] Values => Reports.Select(r => r.Rewarded).ToArray();
}

public class AdsManagerTests
{
    /// <summary>
    /// Returns a manager whose start-up is complete. CompleteInit is given no names and so reports
    /// two adapters, and because AutoLoad is on, the rewarded ads it leads to are loaded by the
    /// time this returns.
    /// </summary>
    private static (AdsManagerFixture F, ScriptedAds Ads) Started(AdsConfig? config = null)
    {
        var ads = new ScriptedAds();
        var f = new AdsManagerFixture(ads, config);
        f.Frames();
        ads.CompleteInit();
        return (f, ads);
    }

    /// <summary>
    /// Test mode swaps in the test units and puts both device ids on each rewarded request. Outside
    /// test mode the configured ids stay off the request, hence the 0. In test mode the first and
    /// last rewarded ads share one unit id.
    /// </summary>
    [Theory]
    [InlineData(false, AdPlatform.Android, "quorvil-homes/android/banner", "quorvil-homes/android/rewarded-become-rich", "quorvil-homes/android/rewarded-open-shop", 0)]
    [InlineData(false, AdPlatform.Ios, "quorvil-homes/ios/banner", "quorvil-homes/ios/rewarded-become-rich", "quorvil-homes/ios/rewarded-open-shop", 0)]
    [InlineData(true, AdPlatform.Android, TestAdUnits.BannerAndroid, TestAdUnits.RewardedAndroid, TestAdUnits.RewardedAndroid, 2)]
    [InlineData(true, AdPlatform.Ios, TestAdUnits.BannerIos, TestAdUnits.RewardedIos, TestAdUnits.RewardedIos, 2)]
    public void Start_up_survives_scene_loads_initialises_once_then_requests_the_banner_and_four_rewarded_ads(
        bool testing, AdPlatform platform, string banner, string firstRewarded, string lastRewarded, int testDevices)
    {
        var config = new AdsConfig { Testing = testing, Platform = platform, TestDeviceIDs = { "device-1", "device-2" } };
        var ads = new ScriptedAds();
        var f = new AdsManagerFixture(ads, config);
        Assert.Same(f.Engine.PersistentScene, f.Manager.GameObject.Scene);
        // Initialize has been called by the time the fixture is built, before any frame has run,
        // yet no rewarded ad is made until the SDK answers.
        Assert.Equal(1, ads.InitializeCalls);
        Assert.Empty(ads.Rewarded);

        ads.CompleteInit("NetworkA", "NetworkB", "NetworkC");
        Assert.True(f.Manager.IsInitialized);
        var lines = f.Log.Entries.Select(e => e.Message).ToList();
        // Text and order are both compared: one line with the adapter count, one for each of the
        // three adapters, then four that match the four rewarded ads, eight in all.
        Assert.Equal(new[] { "3 ad netwoks initialized.", "Ready, ", "Ready, ", "Ready, ", "Show Rewarded Ad", "Show Rewarded Ad", "Show Rewarded Ad", "Show Rewarded Ad" }, lines);

        var view = Assert.Single(ads.Banners);
        Assert.Equal((banner, AdSize.Banner, AdPosition.Bottom), (view.AdUnitId, view.Size, view.Position));
        Assert.Equal(1, view.LoadCalls);
        Assert.Equal(0, view.ShowCalls); // the banner shows only when a window asks for it
        Assert.Equal(4, ads.Rewarded.Count);
        Assert.Equal(firstRewarded, ads.Rewarded[0].AdUnitId);
        Assert.Equal(lastRewarded, ads.Rewarded[3].AdUnitId);
        // The inner Single also proves that an ad was requested exactly once.
        Assert.All(ads.Rewarded, r => Assert.Equal(testDevices, Assert.Single(r.Requests).TestDevices.Count));
        Assert.Empty(ads.Interstitials);
    }

    [Fact]
    public void Rewarded_units_follow_the_type()
    {
        var (f, ads) = Started();
        var config = f.Manager.Config.Current;
        Assert.Equal(config.RewardedBecomeRich, f.Manager.CurrentRewarded(RewardedAdType.BecomeRich)!.AdUnitId);
        Assert.Equal(config.RewardedOpenFree, f.Manager.CurrentRewarded(RewardedAdType.OpenFree)!.AdUnitId);
        Assert.Equal(config.RewardedFreeGems, f.Manager.CurrentRewarded(RewardedAdType.FreeGems)!.AdUnitId);
        Assert.Equal(config.RewardedOpenShop, f.Manager.CurrentRewarded(RewardedAdType.Shop)!.AdUnitId);
    }

    [Fact]
    public void A_reward_reported_on_a_worker_thread_reaches_the_caller_on_the_main_thread_at_the_next_frame_then_the_closing()
    {
        var (f, ads) = Started();
        var outcome = new Outcome(f);
        var ad = (FakeRewarded)f.Manager.CurrentRewarded(RewardedAdType.Shop)!;
        f.Manager.ShowRewarded(outcome.Callback, RewardedAdType.Shop);
        Assert.True(ad.IsShowing);

        f.Frames(3);
        // OnWorker joins its thread, so the reward is certain to be in when it returns. The empty
        // queue then shows that the manager held the reward back, not that the worker was slow.
        FakeRewarded.OnWorker(ad.EarnReward);
        Assert.Empty(outcome.Reports); // never on the SDK's thread
        Assert.True(f.Manager.IsRewardWaiting(RewardedAdType.Shop));
        int reportedBefore = f.Frame;

        f.Frames();
        var (rewarded, thread, frame) = Assert.Single(outcome.Reports);
        Assert.True(rewarded);
        Assert.Equal(f.MainThread, thread);
        // A reward raised after frame N has to be delivered in frame N + 1, neither at once nor a
        // frame later.
        Assert.Equal(reportedBefore + 1, frame);
        Assert.False(f.Manager.IsRewardWaiting(RewardedAdType.Shop));
        // The next advertisement of the type is already loading.
        Assert.NotSame(ad, f.Manager.CurrentRewarded(RewardedAdType.Shop));

        f.Frames(5);
        Assert.Single(outcome.Reports); // exactly once
        FakeRewarded.OnWorker(ad.Close);
        // The closing waits for a frame just as the reward did, so the count is still one here.
        Assert.Single(outcome.Reports);
        f.Frames();
        // The callback hears true for the reward and then false for the closing. A caller must
        // therefore not read a false that follows a true as a lost reward.
        Assert.Equal(new[] { true, false }, outcome.Values);
        Assert.All(outcome.Reports, r => Assert.Equal(f.MainThread, r.Thread));
    }

    [Fact]
    public void An_ad_closed_without_a_reward_reports_false_once_and_is_replaced()
    {
        var (f, ads) = Started();
        var outcome = new Outcome(f);
        var ad = (FakeRewarded)f.Manager.CurrentRewarded(RewardedAdType.FreeGems)!;
        f.Manager.ShowRewarded(outcome.Callback, RewardedAdType.FreeGems);
        FakeRewarded.OnWorker(ad.Close);
        // One frame would deliver the closing; the two extra ones would reveal a second false from
        // a repeated report.
        f.Frames(3);
        Assert.Equal(new[] { false }, outcome.Values);
        Assert.NotSame(ad, f.Manager.CurrentRewarded(RewardedAdType.FreeGems));
    }

    [Fact]
    public void Reward_and_closing_reported_between_two_frames_arrive_true_then_false_in_that_frame()
    {
        var (f, ads) = Started();
        var outcome = new Outcome(f);
        var ad = (FakeRewarded)f.Manager.CurrentRewarded(RewardedAdType.BecomeRich)!;
        f.Manager.ShowRewarded(outcome.Callback, RewardedAdType.BecomeRich);
        // One worker raises both events before a frame runs, so both reports are waiting at the
        // same time and the frame has to hand over the reward first.
        FakeRewarded.OnWorker(() => { ad.EarnReward(); ad.Close(); });
        f.Frames();
        Assert.Equal(new[] { true, false }, outcome.Values);
        Assert.Equal(outcome.Reports.First().Frame, outcome.Reports.Last().Frame);
        // One replacement loads: the reward made it, the closing leaves it alone.
        int made = ads.Rewarded.Count(r => r.AdUnitId == ad.AdUnitId);
        // The ads of this unit were counted right after delivery and are counted again two frames
        // later, so a replacement made late by the closing would change the number.
        f.Frames(2);
        Assert.Equal(made, ads.Rewarded.Count(r => r.AdUnitId == ad.AdUnitId));
    }

    [Fact]
    public void Two_requests_waiting_on_one_ad_show_it_once_when_loaded_and_the_reward_goes_to_the_last()
    {
        var (f, ads) = Started();
        ads.AutoLoad = false;
        // The scripted SDK keeps the start-up callback, so calling this again repeats the
        // manager's start-up. With AutoLoad off, the new ads are requested but stay unloaded until
        // FinishLoad.
        ads.CompleteInit(); // a fresh set that has not loaded yet
        var box = new Outcome(f);
        var menu = new Outcome(f);
        var ad = (FakeRewarded)f.Manager.CurrentRewarded(RewardedAdType.OpenFree)!;
        f.Manager.ShowRewarded(box.Callback, RewardedAdType.OpenFree);
        f.Manager.ShowRewarded(menu.Callback, RewardedAdType.OpenFree);
        Assert.False(ad.IsShowing);

        // Loading is what triggers the show, since both requests came while the ad was not ready
        // and were left waiting on it.
        ad.FinishLoad();
        Assert.True(ad.IsShowing);
        FakeRewarded.OnWorker(() => { ad.EarnReward(); ad.Close(); });
        f.Frames();
        // The closing reaches both requests, but the reward goes only to the later one, so the
        // earlier caller hears a single false.
        Assert.Equal(new[] { false }, box.Values);
        Assert.Equal(new[] { true, false }, menu.Values);
    }

    [Fact]
    public void Two_rewards_of_one_type_in_one_frame_are_both_delivered_each_to_its_own_request()
    {
        var ads = new ScriptedAds();
        var f = new AdsManagerFixture(ads);
        var first = new Outcome(f);
        var second = new Outcome(f);
        f.Manager.ShowRewarded(first.Callback, RewardedAdType.Shop); // before start-up: its own ad
        var firstAd = ads.Rewarded[^1];
        ads.CompleteInit();
        f.Manager.ShowRewarded(second.Callback, RewardedAdType.Shop);
        // Start-up makes the Shop ad last of its set, so the end of the list is the ad that serves
        // the second request.
        var secondAd = ads.Rewarded[^1];
        Assert.NotSame(firstAd, secondAd);
        Assert.True(firstAd.IsShowing || secondAd.IsShowing);

        // Both threads start before either is joined, so the two rewards can arrive at the same
        // moment. A manager with one reward slot per type would keep only one of them. Joining
        // both before the frame makes sure that both are in.
        var a = new Thread(firstAd.EarnReward);
        var b = new Thread(secondAd.EarnReward);
        a.Start(); b.Start(); a.Join(); b.Join();
        f.Frames();
        // Neither ad is closed in this test, so no false follows the true.
        Assert.Equal(new[] { true }, first.Values);
        Assert.Equal(new[] { true }, second.Values);
    }

    [Fact]
    public void Before_start_up_a_request_makes_and_loads_its_own_ad_which_never_reports_if_it_never_loads()
    {
        var ads = new ScriptedAds { AutoLoad = false };
        var f = new AdsManagerFixture(ads);
        var outcome = new Outcome(f);
        f.Manager.ShowRewarded(outcome.Callback, RewardedAdType.FreeGems);
        var ad = Assert.Single(ads.Rewarded);
        Assert.Single(ad.Requests);
        ad.FailLoad();
        // Thirty frames give a wrongly queued report ample time to arrive. A caller has to cope
        // with silence, because no callback comes for an ad that fails to load.
        f.Frames(30);
        Assert.Equal(0, ad.ShowCalls);
        Assert.Empty(outcome.Reports);
        Assert.Empty(ads.Banners); // banner calls wait for the start-up
        f.Manager.ShowBanner();
        f.Manager.HideBanner();
        Assert.Empty(ads.Banners);
    }

    [Fact]
    public void An_unknown_type_is_an_argument_error_naming_the_parameter()
    {
        var (f, _) = Started();
        // ThrowsAny also accepts types derived from ArgumentException, while the parameter name
        // below has to match exactly.
        var e = Assert.ThrowsAny<ArgumentException>(() => f.Manager.ShowRewarded(_ => { }, (RewardedAdType)7));
        Assert.Equal("_typeOfAd", e.ParamName);
    }

    [Fact]
    public void Stress_many_ads_reporting_from_several_threads_while_frames_run_lose_and_duplicate_nothing()
    {
        var (f, ads) = Started();
        var types = new[] { RewardedAdType.FreeGems, RewardedAdType.BecomeRich, RewardedAdType.OpenFree, RewardedAdType.Shop };
        // With four types this makes 600 requests, each with its own Outcome, so a lost, doubled
        // or misdirected report can be traced to one request.
        const int Rounds = 150;
        var outcomes = new List<Outcome>();
        for (int round = 0; round < Rounds; round++)
        {
            var shown = new List<(FakeRewarded Ad, bool Watched)>();
            foreach (var type in types)
            {
                var outcome = new Outcome(f);
                outcomes.Add(outcome);
                // The ad is fetched before it is shown because the delivered report puts a
                // replacement in its place, and the worker must raise its events on the ad that
                // was shown.
                var ad = (FakeRewarded)f.Manager.CurrentRewarded(type)!;
                f.Manager.ShowRewarded(outcome.Callback, type);
                // About a third of the ads close unwatched, and the pattern shifts with the round.
                // For a type whose value is 1, rounds 2, 5 and 8 give 3, 6 and 9, which divide by
                // 3, so those ads bring no reward.
                shown.Add((ad, (round + (int)type) % 3 != 0));
            }
            // Each advertisement reports from its own worker while the main thread keeps running frames.
            var workers = shown.Select(s => new Thread(() =>
            {
                Thread.Yield();
                if (s.Watched) s.Ad.EarnReward();
                s.Ad.Close();
            })).ToList();
            workers.ForEach(w => w.Start());
            // A frame budget, not a clock: a busy machine may be slow to run the workers, a lost report never ends.
            for (int frame = 0; workers.Any(w => w.IsAlive); frame++)
            {
                Assert.True(frame < 200_000, $"round {round}: the workers did not finish within 200,000 frames");
                f.Frames();
            }
            // A worker may report after the loop's last frame has polled and then end. This extra
            // frame collects what is left before the next round asks for new ads.
            f.Frames();
        }

        for (int i = 0; i < outcomes.Count; i++)
        {
            // Outcomes were added type by type within a round, so the index gives both back: 9 is
            // round 9 / 4 = 2 and type index 9 % 4 = 1. The same formula as above then tells
            // whether that ad was watched.
            int round = i / types.Length;
            bool watched = (round + (int)types[i % types.Length]) % 3 != 0;
            Assert.Equal(watched ? new[] { true, false } : new[] { false }, outcomes[i].Values);
            Assert.All(outcomes[i].Reports, r => Assert.Equal(f.MainThread, r.Thread));
        }
        foreach (var type in types) Assert.False(f.Manager.IsRewardWaiting(type));
    }

    [Fact]
    public void A_shown_banner_appears_when_loaded_and_one_hidden_while_loading_stays_hidden()
    {
        var (f, ads) = Started();
        f.Manager.ShowBanner();
        // Start-up has already made a banner, so the newest view is the last in the list and the
        // first one should be gone.
        var view = ads.Banners[^1];
        Assert.True(ads.Banners[0].IsDestroyed); // a fresh view every time
        Assert.Equal(1, view.LoadCalls);
        Assert.Equal(0, view.ShowCalls);
        view.FinishLoad();
        Assert.Equal(1, view.ShowCalls);

        f.Manager.ShowBanner();
        var loading = ads.Banners[^1];
        // Hiding comes while the view is still loading, so the manager has to drop its wish to
        // show the banner as well as the view itself.
        f.Manager.HideBanner();
        Assert.Equal(1, loading.HideCalls);
        Assert.True(loading.IsDestroyed);
        Assert.Null(f.Manager.BannerView);
        loading.FinishLoad(); // even an SDK that still reports the load does not get it shown
        Assert.Equal(0, loading.ShowCalls);
    }

    [Fact]
    public void An_active_blocker_keeps_the_banner_off()
    {
        var (f, ads) = Started();
        var blocker = new GameObject(f.Engine, "Tutorial");
        // A new object is active, so adding it to the list blocks the banner at once. Switching it
        // off is enough to unblock; it need not leave the list.
        f.Manager.BannerBlockers.Add(blocker);
        int views = ads.Banners.Count;
        Assert.False(f.Manager.CanShowBanner());
        f.Manager.ShowBanner();
        Assert.Equal(views, ads.Banners.Count);
        blocker.SetActive(false);
        Assert.True(f.Manager.CanShowBanner());
        f.Manager.ShowBanner();
        Assert.Equal(views + 1, ads.Banners.Count);
    }

    [Fact]
    public void Interstitials_are_not_made_at_start_and_once_made_are_replaced_on_the_main_thread_after_closing()
    {
        var (f, ads) = Started();
        f.Manager.ShowInterstitial();
        Assert.Empty(ads.Interstitials);

        f.Manager.InitInterstitial();
        var first = Assert.Single(ads.Interstitials);
        Assert.Equal(1, first.LoadCalls);
        // This request comes before the load has finished, so it is remembered and carried out
        // when FinishLoad raises Loaded.
        f.Manager.ShowInterstitial();
        Assert.Equal(0, first.ShowCalls);
        first.FinishLoad();
        Assert.Equal(1, first.ShowCalls);
        FakeRewarded.OnWorker(first.Close);
        // The closing came from a worker, so the replacement must wait for the next frame, where
        // the old ad is destroyed and a second one is made.
        Assert.Single(ads.Interstitials);
        f.Frames();
        Assert.True(first.Destroyed);
        Assert.Equal(2, ads.Interstitials.Count);
    }

    [Fact]
    public void Polling_for_reports_allocates_nothing_per_frame()
    {
        var (f, _) = Started();
        // These frames let one-time allocations happen before the measured runs of 300 frames.
        f.Frames(200);
        Assert.Equal(0, SteadyAllocation.Least(() => f.Frames(300)));
    }

    [Fact]
    public void Native_ads_are_never_served()
    {
        var (f, _) = Started();
        var asset = new GameObject(f.Engine, "Native").AddComponent<Quorvil.UI.NativeAdAsset>();
        Assert.False(f.Manager.LoadNative(asset));
        // Both calls have to return quietly although no native ad was ever loaded.
        f.Manager.InitNative();
        f.Manager.DisposeNativeAd();
    }
}

/// <summary>The manager over the simulated SDK: what a player sees and what the caller hears.</summary>
public class AdsManagerWithSimulatedSdkTests
{
    [Fact]
    public void A_watched_ad_shows_full_screen_then_reports_true_and_false_in_order_on_the_main_thread()
    {
        var engine = StandardEngine.Create(new CaptureLog());
        InputSystem.Install(engine, new ScriptedInputSource());
        EventSystem.Install(engine);
        UiRegistry.For(engine).ScreenSize = new Vec2(540, 960);
        // At 60 frames a second the start-up takes about 6 frames, a load 12 and the ad itself 30.
        // The waits of 10, 15 and 35 frames below each run past the delay they cover.
        var sdk = SimulatedMobileAds.Install(engine, new AdsSettings { AdSeconds = 0.5f, AdLoadDelay = 0.2f, InitDelay = 0.1f });
        AdsManager manager;
        using (engine.DeferAwake())
        {
            manager = new GameObject(engine, "AdsManager").AddComponent<AdsManager>();
            // Setup hands over the SDK directly, without a container, and belongs inside the
            // deferred block so that it comes before Awake.
            manager.Setup(sdk);
        }
        int main = Environment.CurrentManagedThreadId;
        var reports = new List<(bool, int)>();
        void Frames(int n) { for (int i = 0; i < n; i++) engine.Tick(1 / 60f); }

        Frames(10);
        Assert.True(manager.IsInitialized);
        manager.ShowBanner();
        manager.ShowRewarded(r => reports.Add((r, Environment.CurrentManagedThreadId)), RewardedAdType.BecomeRich);
        Frames(15);
        var view = sdk.Showing;
        Assert.NotNull(view);
        Assert.Single(sdk.VisibleBanners);
        Frames(35);
        // The 35 frames are about 0.58 seconds, longer than the half-second ad, so the close
        // button must be out before it is clicked.
        Assert.True(view!.CloseButton.GameObject.ActiveSelf);
        view.CloseButton.Click();

        // The simulated network answers from its own thread: frames run (a budget of them) until it has.
        for (int frame = 0; reports.Count < 2 && frame < 200_000; frame++) { Frames(1); Thread.Yield(); }
        Assert.Equal(new[] { (true, main), (false, main) }, reports);

        manager.HideBanner();
        Frames(1);
        Assert.Empty(sdk.VisibleBanners);
        // The next advertisement of the type loads for the next view.
        Frames(20);
        // The frames just run last about 0.33 seconds, past the 0.2 second load delay.
        Assert.True(manager.CurrentRewarded(RewardedAdType.BecomeRich)!.IsLoaded());
    }

    [Fact]
    public void With_loads_failing_nothing_shows_and_the_caller_hears_nothing()
    {
        var engine = StandardEngine.Create(new CaptureLog());
        UiRegistry.For(engine).ScreenSize = new Vec2(540, 960);
        // Start-up still succeeds here and only the loads fail, so the requests below go through
        // the normal path after start-up.
        var sdk = SimulatedMobileAds.Install(engine, new AdsSettings { FailToLoad = true, AdLoadDelay = 0.1f, InitDelay = 0.1f });
        AdsManager manager;
        using (engine.DeferAwake())
        {
            manager = new GameObject(engine, "AdsManager").AddComponent<AdsManager>();
            manager.Setup(sdk);
        }
        int calls = 0;
        for (int i = 0; i < 10; i++) engine.Tick(1 / 60f);
        manager.ShowBanner();
        manager.ShowRewarded(_ => calls++, RewardedAdType.Shop);
        // Two seconds of frames, twenty times the load delay, leave room for a late show or report
        // to appear.
        for (int i = 0; i < 120; i++) engine.Tick(1 / 60f);
        Assert.Null(sdk.Showing);
        Assert.Empty(sdk.VisibleBanners);
        Assert.Equal(0, calls);
    }
}
