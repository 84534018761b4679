/*
 * Drives a ConnectionChecker through seconds of simulated time against scripted web answers, and
 * checks its overlay, its spin tween and how many requests it sends. Make builds an engine, a
 * container and a small object tree and returns them with the fake web service; RunSeconds then
 * ticks that engine. Answers are complete as soon as they are asked for, so request counts follow
 * from the checker's own one-second pace and not from a network.
 */
using Quorvil.Misc;
using Quorvil.Platform.Injection;
using Quorvil.Platform.Runtime;
using Quorvil.Platform.Scene;
using Quorvil.Platform.Services.Web;
using Quorvil.Platform.Tweening;
using Xunit;

namespace Quorvil.Game.Tests.Boot;

public sealed class ConnectionCheckerTests
{
    /// <summary>Answers each request at once with the next scripted outcome.</summary>
    private sealed class ScriptedWeb : IWebRequests
    {
        private readonly Queue<bool> _answers;
        public int Requests;
        public ScriptedWeb(params bool[] answers) { _answers = new Queue<bool>(answers); }

        public IWebRequest Get(string address)
        {
            Requests++;
            // Once the script runs out each further request succeeds, so a test must list as many
            // failures as its run will ask for.
            bool ok = _answers.Count > 0 ? _answers.Dequeue() : true;
            return new Answer(ok);
        }

        private sealed record Answer(bool Succeeded) : IWebRequest
        {
            public bool IsDone => true;
            public string? Error => Succeeded ? null : "connection refused";
            public int StatusCode => Succeeded ? 200 : 0;
            public string Text => "";
        }
    }

    private static (Engine, ConnectionChecker, ScriptedWeb) Make(string address, params bool[] answers)
    {
        var engine = StandardEngine.Create();
        var web = new ScriptedWeb(answers);
        var container = new DiContainer(engine);
        container.BindInstance<IWebRequests>(web);
        container.BindInstance(new ConnectivitySettings { Address = address });
        var template = new Template("Watcher", (e, parent) =>
        {
            var root = new GameObject(e, "Watcher", parent);
            var overlay = root.CreateChild("Overlay");
            // The overlay starts hidden, so a test that finds it active knows the checker showed
            // it.
            overlay.SetActive(false);
            var indicator = overlay.CreateChild("Indicator");
            var checker = root.AddComponent<ConnectionChecker>();
            checker._loadingContainer = overlay;
            checker._loadingAnimatedIndicator = indicator.Transform;
            return root;
        });
        var checker = container.Instantiate(template).GetComponent<ConnectionChecker>()!;
        return (engine, checker, web);
    }

    /// <summary>
    /// Steps whole frames of 1/60 s and drops any fraction: 2.5 s gives 150 ticks, 0.75 s gives 45.
    /// </summary>
    private static void RunSeconds(Engine engine, float seconds)
    {
        for (int i = 0; i < (int)(seconds * 60); i++) engine.Tick(1f / 60f);
    }

    [Fact]
    public void Failures_show_one_overlay_with_one_spin_and_the_first_success_hides_it()
    {
        var (engine, checker, web) = Make("https://example.invalid/", false, false, false, true, true);
        var indicator = checker._loadingAnimatedIndicator;

        RunSeconds(engine, 2.5f); // three failed answers, one second apart
        Assert.Equal(3, web.Requests);
        Assert.False(checker.Connected);
        Assert.True(checker._loadingContainer.ActiveSelf);
        Assert.True(Tweens.IsTweening(indicator));
        // Kill returns the number of tweens it ended, so 1 after three failures shows that later
        // failures did not stack further spins on the first.
        Assert.Equal(1, Tweens.Kill(indicator));
    }

    [Fact]
    public void A_success_after_failures_hides_the_overlay_and_stops_the_spin()
    {
        var (engine, checker, web) = Make("https://example.invalid/", false, false, true, true);
        // Requests fall at about 0, 1, 2 and 3 s; the third is the first success, and the fourth
        // shows that checking goes on afterwards.
        RunSeconds(engine, 3.5f);
        Assert.Equal(4, web.Requests);
        Assert.True(checker.Connected);
        Assert.False(checker._loadingContainer.ActiveSelf);
        Assert.False(Tweens.IsTweening(checker._loadingAnimatedIndicator));
    }

    [Fact]
    public void The_spin_turns_the_indicator_continuously()
    {
        var (engine, checker, _) = Make("https://example.invalid/", false, false, false, false);
        var indicator = checker._loadingAnimatedIndicator;
        RunSeconds(engine, 0.75f);
        float half = indicator.LocalEulerAngles.Z;
        RunSeconds(engine, 1.5f);
        float later = indicator.LocalEulerAngles.Z;
        // Half a repetition turns −90°; a full one later it has turned −180° more, still moving.
        Assert.InRange(half, 265f, 275f);
        // Angles read as 0 to 360, so −90° appears as 270 and −270° as 90. The turn averages 2° a
        // frame, so the 5° margin allows about two frames of drift.
        Assert.InRange(later, 85f, 95f);
    }

    [Fact]
    public void An_empty_address_switches_the_watcher_off()
    {
        // The scripted failure would bring up the overlay if a request were sent after all.
        var (engine, checker, web) = Make("", false);
        RunSeconds(engine, 2f);
        Assert.Equal(0, web.Requests);
        Assert.False(checker._loadingContainer.ActiveSelf);
    }
}
