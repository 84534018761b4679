/*
 * Steps a simulated advertising SDK by frames and checks what it shows, which events it raises and
 * on which thread. AdsFixture installs the UI, events and SDK on a new engine for each test.
 * Initialisation and loading advance with engine ticks, so a test must run Frames or Seconds
 * before expecting them. Reward, closing and leaving reports come from worker threads in real
 * time, so tests wait for them with Until and collect them in thread-safe queues or counters.
 */
using System.Collections.Concurrent;
using Quorvil.Platform.Input;
using Quorvil.Platform.Logging;
using Quorvil.Platform.Runtime;
using Quorvil.Platform.Services.Ads;
using Quorvil.Platform.UI;
using Xunit;

namespace Quorvil.Platform.Tests.Ads;

/// <summary>An engine with the UI, the event system and the simulated SDK, stepped at 60 frames per second.</summary>
internal sealed class AdsFixture
{
    public readonly CaptureLog Log = new();
    public readonly Engine Engine;
    public readonly EventSystem Events;
    public readonly SimulatedMobileAds Sdk;
    /// <summary>
    /// Taken on the thread that builds the fixture and later ticks the engine, so callbacks can be
    /// compared with it.
    /// </summary>
    public readonly int MainThread = Environment.CurrentManagedThreadId;

    /// <summary>
    /// These short delays apply when no settings are passed. A test that passes its own gets the
    /// AdsSettings defaults for whatever it leaves out, not these values. The screen size fixes the
    /// points used in raycasts: x = 540 is the middle.
    /// </summary>
    public AdsFixture(AdsSettings? settings = null)
    {
        Engine = StandardEngine.Create(Log);
        InputSystem.Install(Engine, new ScriptedInputSource());
        Events = EventSystem.Install(Engine);
        UiRegistry.For(Engine).ScreenSize = new Vec2(1080, 1920);
        Sdk = SimulatedMobileAds.Install(Engine, settings ?? new AdsSettings { AdSeconds = 1, AdLoadDelay = 0.5f, InitDelay = 0.25f });
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Engine.Tick(1 / 60f);
    }

    /// <summary>
    /// The extra frame makes sure a delay of exactly this length has run out despite rounding in
    /// the summed frame times: 0.25 s gives 15 + 1 = 16 frames.
    /// </summary>
    public void Seconds(float s) => Frames((int)MathF.Ceiling(s * 60) + 1);

    /// <summary>Waits (real time) for a worker-thread report.</summary>
    public static void Until(Func<bool> condition) =>
        Assert.True(SpinWait.SpinUntil(condition, TimeSpan.FromSeconds(10)), "the SDK's worker-thread report did not arrive");
}

public class SimulatedMobileAdsTests
{
    private static readonly AdRequest Request = new AdRequestBuilder().Build();

    [Fact]
    public void Initialisation_completes_after_its_delay_on_the_main_thread_listing_the_adapters()
    {
        var f = new AdsFixture();
        var calls = new List<(InitializationStatus Status, int Thread)>();
        f.Sdk.Initialize(s => calls.Add((s, Environment.CurrentManagedThreadId)));
        // Ten frames are about 0.17 s, short of the 0.25 s delay; the 16 that follow go past it.
        f.Frames(10);
        Assert.Empty(calls);
        f.Seconds(0.25f);
        var (status, thread) = Assert.Single(calls);
        Assert.Equal(f.MainThread, thread);
        Assert.Equal(2, status.Adapters.Count);
        Assert.All(status.Adapters, a => Assert.Equal("Ready", a.ToString()));

        // A later caller is answered at once.
        f.Sdk.Initialize(s => calls.Add((s, Environment.CurrentManagedThreadId)));
        // No frame runs between the call and this check, so the callback must have run inside
        // Initialize.
        Assert.Equal(2, calls.Count);
    }

    [Fact]
    public void A_watched_rewarded_ad_counts_down_then_reports_reward_and_closed_from_a_worker_thread_in_order()
    {
        var f = new AdsFixture();
        var ad = f.Sdk.CreateRewarded("unit/rewarded");
        // Loaded arrives on the main thread and the other two on a worker, so the queue has to
        // accept both and keep their order.
        var events = new ConcurrentQueue<(string What, int Thread)>();
        ad.Loaded += () => events.Enqueue(("loaded", Environment.CurrentManagedThreadId));
        ad.UserEarnedReward += r => events.Enqueue(("reward " + r.Type, Environment.CurrentManagedThreadId));
        ad.Closed += () => events.Enqueue(("closed", Environment.CurrentManagedThreadId));

        ad.LoadAd(Request);
        // Five frames are about 0.08 s of the 0.5 s load delay.
        f.Frames(5);
        Assert.False(ad.IsLoaded());
        f.Seconds(0.5f);
        Assert.True(ad.IsLoaded());
        Assert.Equal(("loaded", f.MainThread), Assert.Single(events));

        ad.Show();
        var view = f.Sdk.Showing;
        Assert.NotNull(view);
        Assert.False(ad.IsLoaded()); // shown once
        Assert.Equal("Reward in 1", view!.CountdownText);
        // The close button stays hidden until the countdown ends.
        Assert.False(view.CloseButton.GameObject.ActiveSelf);
        // The advertisement lies over everything and takes the touches.
        var hit = f.Events.Raycast(new Vec2(540, 1700));
        Assert.NotNull(hit);
        Assert.Equal(SimulatedMobileAds.FullScreenSortOrder, hit!.Canvas!.SortOrder);
        Assert.Contains(view.GetComponentsInChildren<Label>(), l => l.Text == "Advertisement");

        f.Seconds(1);
        Assert.True(view.Watched);
        Assert.True(view.CloseButton.GameObject.ActiveSelf);
        Assert.Equal("Reward earned", view.CountdownText);
        // The reward is reported when the countdown ends, before closing. Waiting for it here
        // means the closed report cannot get into the queue first.
        AdsFixture.Until(() => events.Count == 2);

        Assert.True(view.CloseButton.Click());
        AdsFixture.Until(() => events.Count == 3);
        // One frame is stepped before the view is expected to be gone.
        f.Frames(1);
        Assert.Null(f.Sdk.Showing);
        Assert.False(view.IsAlive);

        var list = events.ToArray();
        Assert.Equal(new[] { "loaded", "reward coins", "closed" }, Array.ConvertAll(list, e => e.What));
        // Entry 0 is the loaded event, already checked against the main thread above.
        Assert.NotEqual(f.MainThread, list[1].Thread);
        Assert.NotEqual(f.MainThread, list[2].Thread);
    }

    [Fact]
    public void Closing_before_the_countdown_ends_earns_nothing()
    {
        // With no load delay, a single frame is enough to finish loading.
        var f = new AdsFixture(new AdsSettings { AdSeconds = 5, AdLoadDelay = 0, InitDelay = 0 });
        var ad = f.Sdk.CreateRewarded("unit/rewarded");
        int rewards = 0, closed = 0;
        // The handlers may run on a worker thread while the test reads the counts, hence the
        // interlocked writes and volatile reads.
        ad.UserEarnedReward += _ => Interlocked.Increment(ref rewards);
        ad.Closed += () => Interlocked.Increment(ref closed);
        ad.LoadAd(Request);
        f.Frames(1);
        ad.Show();
        f.Seconds(2);
        // Closes through the SDK because the view's own button is hidden during the countdown.
        f.Sdk.CloseShowing();
        AdsFixture.Until(() => Volatile.Read(ref closed) == 1);
        // Two seconds had passed before closing, so five more go beyond the end of the 5 s
        // countdown and would expose a late reward.
        f.Seconds(5);
        Assert.Equal(0, Volatile.Read(ref rewards));
        Assert.Null(f.Sdk.Showing);
    }

    [Theory]
    [InlineData(true, "unit/rewarded")]
    [InlineData(false, "")]
    public void A_failed_load_reports_its_error_and_the_ad_never_shows(bool failToLoad, string unit)
    {
        // Covers two ways to fail: the row with the switch on expects NoFill, while the other
        // fails with the switch off and expects InvalidRequest.
        var f = new AdsFixture(new AdsSettings { FailToLoad = failToLoad, AdLoadDelay = 0.1f });
        var ad = f.Sdk.CreateRewarded(unit);
        AdError? error = null;
        bool loaded = false;
        ad.FailedToLoad += e => error = e;
        ad.Loaded += () => loaded = true;
        ad.LoadAd(Request);
        // Load results arrive within the stepped frames, so plain locals are enough and no Until
        // is needed.
        f.Seconds(0.2f);
        Assert.False(loaded);
        Assert.NotNull(error);
        Assert.Equal(failToLoad ? AdError.NoFill : AdError.InvalidRequest, error!.Code);
        // Show on an ad that failed to load does nothing: it neither throws nor raises the shown
        // count.
        ad.Show();
        Assert.Null(f.Sdk.Showing);
        Assert.Equal(0, f.Sdk.ShownCount);
    }

    [Fact]
    public void A_banner_draws_only_when_loaded_and_shown_and_goes_away_when_hidden_or_destroyed()
    {
        var f = new AdsFixture();
        var banner = f.Sdk.CreateBanner(TestAdUnits.BannerAndroid, AdSize.Banner, AdPosition.Bottom);
        int loaded = 0;
        banner.Loaded += () => loaded++;
        banner.LoadAd(Request);
        f.Seconds(0.5f);
        Assert.Equal(1, loaded);
        // Loading alone does not draw the banner; Show is needed as well.
        Assert.Empty(f.Sdk.VisibleBanners);

        banner.Show();
        Assert.Same(banner, Assert.Single(f.Sdk.VisibleBanners));
        // The y coordinate counts from the bottom, so 40 falls inside the strip and 1000 is well
        // above it.
        var strip = f.Events.Raycast(new Vec2(540, 40));
        Assert.NotNull(strip);
        Assert.Equal(SimulatedMobileAds.BannerSortOrder, strip!.Canvas!.SortOrder);
        Assert.Null(f.Events.Raycast(new Vec2(540, 1000))); // only a strip at the bottom
        Assert.Contains(strip.Canvas.GetComponentsInChildren<Label>(), l => l.Text == "Test ad");

        // Hiding takes effect at once, with no frame in between, and the later Show needs no new
        // load.
        banner.Hide();
        Assert.Empty(f.Sdk.VisibleBanners);
        Assert.Null(f.Events.Raycast(new Vec2(540, 40)));
        banner.Show();
        Assert.Single(f.Sdk.VisibleBanners);
        banner.Destroy();
        // The destroyed banner is checked after one frame, unlike the hidden one.
        f.Frames(1);
        Assert.True(banner.IsDestroyed);
        Assert.Empty(f.Sdk.VisibleBanners);
        Assert.Null(f.Events.Raycast(new Vec2(540, 40)));
    }

    [Fact]
    public void A_banner_destroyed_while_loading_raises_nothing_and_never_draws()
    {
        var f = new AdsFixture();
        var banner = f.Sdk.CreateBanner("unit/banner", AdSize.Banner, AdPosition.Bottom);
        bool loaded = false;
        banner.Loaded += () => loaded = true;
        banner.LoadAd(Request);
        // Show is called while the load is still running, so the banner is already asked for when
        // it is destroyed. Two frames are about 0.03 s of the 0.5 s delay, and the second stepped
        // afterwards passes the moment the load would have reported.
        banner.Show();
        f.Frames(2);
        banner.Destroy();
        f.Seconds(1);
        Assert.False(loaded);
        Assert.Empty(f.Sdk.VisibleBanners);
    }

    [Fact]
    public void An_interstitial_reports_leaving_the_application_and_closing_from_a_worker_thread()
    {
        // With AdSeconds at 0 there is no countdown to sit through, so the close button is used
        // one frame after Show.
        var f = new AdsFixture(new AdsSettings { AdSeconds = 0, AdLoadDelay = 0, InitDelay = 0 });
        var ad = f.Sdk.CreateInterstitial("unit/interstitial");
        var events = new ConcurrentQueue<(string, int)>();
        ad.LeavingApplication += () => events.Enqueue(("leaving", Environment.CurrentManagedThreadId));
        ad.Closed += () => events.Enqueue(("closed", Environment.CurrentManagedThreadId));
        ad.LoadAd(Request);
        f.Frames(1);
        Assert.True(ad.IsLoaded());
        ad.Show();
        f.Frames(1);
        var view = f.Sdk.Showing!;
        Assert.False(view.IsRewarded);
        // Found by object name, so renaming the button in the view breaks this test at the click.
        var learnMore = Array.Find(view.GetComponentsInChildren<Button>(), b => b.Name == "LearnMore")!;
        learnMore.Click();
        view.CloseButton.Click();
        // Both clicks come without a wait between them, so the order checked next depends on the
        // SDK delivering its reports in sequence.
        AdsFixture.Until(() => events.Count == 2);
        Assert.Equal(new[] { "leaving", "closed" }, events.Select(e => e.Item1));
        Assert.All(events, e => Assert.NotEqual(f.MainThread, e.Item2));
    }

    [Fact]
    public void Calls_from_worker_threads_take_effect_at_the_next_frame()
    {
        var f = new AdsFixture(new AdsSettings { AdSeconds = 1, AdLoadDelay = 0, InitDelay = 0 });
        var ad = f.Sdk.CreateRewarded("unit/rewarded");
        var worker = new Thread(() => ad.LoadAd(Request));
        worker.Start();
        // Joining first guarantees that the call was made before the frames are stepped.
        worker.Join();
        f.Frames(2);
        Assert.True(ad.IsLoaded());
        worker = new Thread(ad.Show);
        worker.Start();
        worker.Join();
        // Called from a worker, Show has no effect until the next tick. On the main thread the
        // view is there as soon as Show returns.
        Assert.Null(f.Sdk.Showing);
        f.Frames(1);
        Assert.NotNull(f.Sdk.Showing);
    }

    [Fact]
    public void Showing_a_second_advertisement_over_the_first_is_refused()
    {
        var f = new AdsFixture(new AdsSettings { AdLoadDelay = 0 });
        var first = f.Sdk.CreateRewarded("a");
        var second = f.Sdk.CreateRewarded("b");
        first.LoadAd(Request);
        second.LoadAd(Request);
        f.Frames(1);
        first.Show();
        second.Show();
        Assert.Equal("a", f.Sdk.Showing!.AdUnitId);
        // The refused ad is not used up: it still counts as loaded, whereas a shown one does not.
        Assert.True(second.IsLoaded());
        Assert.True(f.Log.Contains(LogLevel.Warning, "another advertisement is on screen"));
    }
}
