/*
 * Exercises the balance-change effect: coins that fly from a start point to a balance label, and a
 * floating text with the signed amount. Each test builds its own EffectFixture, calls Show, then
 * steps simulated 0.01 s frames and compares what it sees with expected times and positions. Show
 * takes objects out of AvailableCoins and AvailableTexts, so tests copy the objects they want to
 * follow beforehand. Pool counts afterwards tell whether everything came back. Times are absolute
 * on the fixture's clock, which starts at zero.
 */
using Quorvil.Effects;
using Quorvil.Entities;
using Quorvil.Platform;
using Quorvil.Platform.Device;
using Quorvil.Platform.Logging;
using Xunit;
using static Quorvil.Game.Tests.Effects.EffectFixture;
using Quorvil.Testing;

namespace Quorvil.Game.Tests.Effects;

public sealed class ChangeBalanceEffectTests
{
    // One frame of slack either side of each expected moment.
    private const float Slack = 0.015f;

    /// <summary>
    /// Only this test reads InitialPoolSize; the others write 15, 14 or 12 as literals, so changing
    /// the constant means revisiting their numbers too.
    /// </summary>
    [Fact]
    public void Creation_makes_15_idle_coins_then_15_idle_texts_in_their_containers()
    {
        var f = new EffectFixture();
        Assert.Equal(ChangeBalanceEffect.InitialPoolSize, f.Effect.AvailableCoins.Count);
        Assert.Equal(ChangeBalanceEffect.InitialPoolSize, f.Effect.AvailableTexts.Count);
        foreach (var coin in f.Effect.AvailableCoins)
        {
            Assert.False(coin.GameObject.ActiveSelf);
            Assert.Same(f.Effect._coinsContainer, coin.Transform.Parent);
            // Effects ride in world space turned like the camera.
            Assert.True(Quat.Angle(f.Camera.Transform.Rotation, coin._effectsContainer.Rotation) < 0.01f);
        }
        foreach (var text in f.Effect.AvailableTexts)
        {
            Assert.False(text.GameObject.ActiveSelf);
            Assert.Same(f.Effect._floatingTextContainer, text.Transform.Parent);
        }
    }

    /// <summary>Watches the taken coins: when each first shows, when each is back in the pool.</summary>
    private static (float[] Starts, float[] Landings) Watch(EffectFixture f, Coin[] coins, float until)
    {
        // NaN stands for "not seen yet", so each time is written once, on the first frame that
        // qualifies. Test it with IsNaN, since NaN never equals itself.
        var starts = Enumerable.Repeat(float.NaN, coins.Length).ToArray();
        var landings = Enumerable.Repeat(float.NaN, coins.Length).ToArray();
        // The callback runs after the tick, when Now has already advanced: a coin that starts at 0
        // is recorded at 0.01, which Slack (0.015) allows.
        f.RunUntil(until, () =>
        {
            for (int i = 0; i < coins.Length; i++)
            {
                if (float.IsNaN(starts[i]) && coins[i].GameObject.ActiveSelf) starts[i] = f.Now;
                if (float.IsNaN(landings[i]) && !float.IsNaN(starts[i]) && f.Effect.AvailableCoins.Contains(coins[i]))
                {
                    Assert.False(coins[i].GameObject.ActiveSelf);
                    landings[i] = f.Now;
                }
            }
        });
        return (starts, landings);
    }

    /// <summary>
    /// With 5 coins, a 1 s flight and a 0.2 s gap, the last coin starts at 0.8 and lands at 1.8;
    /// watching goes on to 0.2 * 5 + 1 + 0.2 = 2.2 s, past the last landing.
    /// </summary>
    [Theory]
    [InlineData(5, 1f, 0.2f)]     // a single sale: coins at 0, 0.2, 0.4, 0.6, 0.8 s, each flying 1 s
    [InlineData(3, 0.6f, 0.05f)]  // editor-set timings
    [InlineData(4, 0.5f, 0.5f)]   // each coin lands as the next sets off
    public void Coins_start_one_delay_apart_fly_the_animation_time_and_return_to_the_pool(int count, float flight, float gap)
    {
        var f = new EffectFixture(configure: e => { e.AnimationTime = flight; e.NextCoinDelay = gap; });
        // Copied before Show, which takes these same coins from the front of the pool; ToArray is
        // needed because the pool changes during the flight.
        var coins = f.Effect.AvailableCoins.Take(count).ToArray();
        f.Effect.Show(Coins(10 * count), new Vec3(270, 300, 0), screenSpace: true, count);
        Assert.Equal(15 - count, f.Effect.AvailableCoins.Count);

        var (starts, landings) = Watch(f, coins, gap * count + flight + 0.2f);
        for (int i = 0; i < count; i++)
        {
            Assert.InRange(starts[i], gap * i, gap * i + Slack);
            Assert.InRange(landings[i], gap * i + flight - Slack, gap * i + flight + Slack);
        }
        // Landed coins join the pool's end in landing order.
        Assert.Equal(15, f.Effect.AvailableCoins.Count);
        // Coins leave from the front and return at the end, so after 5 flights the 10 untouched
        // coins come first and the 5 landed ones follow, in the order they set off.
        Assert.Equal(coins, f.Effect.AvailableCoins.Skip(15 - count));
        Assert.Equal(15, f.Effect.CoinCount);
    }

    /// <summary>
    /// Position and InFlight are checked before any frame runs, so Show itself must place the coin
    /// at its start and mark it as taken.
    /// </summary>
    [Fact]
    public void A_coin_lands_exactly_on_the_balance_and_its_effects_follow_it_in_world_space()
    {
        var f = new EffectFixture();
        var coin = f.Effect.AvailableCoins[0];
        var from = new Vec3(200, 250, 0);
        f.Effect.Show(Coins(5), from, screenSpace: true, 1);
        Assert.Equal(from, coin._coinToMove.Position);
        Assert.True(coin.InFlight);
        // A taken coin is not sent twice.
        Assert.Throws<InvalidOperationException>(() => coin.MoveTo(from, from, 0, 1, null));

        var to = f.CoinBalance.Position;
        var seen = new List<Vec3>();
        f.RunUntil(1.2f, () =>
        {
            // After landing the coin is hidden, and its last position must not be added to the
            // path. A 1 s flight gives about 100 visible frames, hence the bound of 90 below.
            if (!coin.GameObject.ActiveSelf) return;
            var p = coin._coinToMove.Position;
            seen.Add(p);
            // The effects sit at the world point under the coin: its screen x and y, with
            // _effectsDepth as the depth handed to the camera.
            var expected = f.Camera.ScreenToWorldPoint(new Vec3(p.X, p.Y, coin._effectsDepth));
            Assert.True(Vec3.Approximately(expected, coin._effectsContainer.Position, 1e-3f));
        });
        Assert.False(coin.InFlight);
        Assert.Equal(to, coin._coinToMove.Position);
        Assert.True(seen.Count > 90, "the coin showed on every frame of its flight");
        // The path is curved (it leaves the straight line) but ends where it should.
        Assert.Contains(seen, p => DistanceToLine(p, from, to) > 3f);
    }

    /// <summary>
    /// Distance from p to the endless line through a and b: the part of p - a that runs along the
    /// line is removed and the rest measured. With a = (0,0,0), b = (10,0,0) and p = (4,3,0), the
    /// part along is 4 and the distance 3. a and b must differ.
    /// </summary>
    private static float DistanceToLine(Vec3 p, Vec3 a, Vec3 b)
    {
        var d = (b - a).Normalized;
        var v = p - a;
        return (v - d * Vec3.Dot(v, d)).Length;
    }

    public static TheoryData<bool, Vec3> Starts => new()
    {
        { true, new Vec3(123, 456, 0) },
        { false, new Vec3(1, 0, 2) },
        { false, new Vec3(-3, 2, 4) },
    };

    /// <summary>
    /// The projected point's z is dropped, so a world start gives a flat position with z = 0. The
    /// curve's first point must agree with where the coin already stands.
    /// </summary>
    [Theory]
    [MemberData(nameof(Starts))]
    public void A_world_start_is_turned_into_a_screen_position_and_a_screen_start_is_used_as_it_is(bool screenSpace, Vec3 from)
    {
        var f = new EffectFixture();
        var coin = f.Effect.AvailableCoins[0];
        f.Effect.Show(Coins(5), from, screenSpace, 1);
        var p = f.Camera.WorldToScreenPoint(from);
        var expected = screenSpace ? from : new Vec3(p.X, p.Y, 0);
        Assert.True(Vec3.Approximately(expected, coin._coinToMove.Position, 1e-3f), $"{coin._coinToMove.Position} vs {expected}");
        Assert.Equal(expected, coin.Path.Curve[0].Position);
    }

    /// <summary>
    /// Curve point 2 is the last of three, the landing place. The amount is 8 but 2 coins are sent:
    /// the number of coins is a separate argument.
    /// </summary>
    [Theory]
    [InlineData(Currency.Hardness.Soft, "coin")]
    [InlineData(Currency.Hardness.Hard, "gem")]
    public void Coins_show_the_amounts_currency_and_fly_to_its_balance(Currency.Hardness type, string sprite)
    {
        var f = new EffectFixture();
        var coins = f.Effect.AvailableCoins.Take(2).ToArray();
        f.Effect.Show(new Currency(8, type), new Vec3(270, 300, 0), screenSpace: true, 2);
        var balance = type == Currency.Hardness.Hard ? f.GemBalance : f.CoinBalance;
        Assert.All(coins, c =>
        {
            Assert.Equal(sprite, c._picture!.Sprite);
            Assert.Equal(balance.Position, c.Path.Curve[2].Position);
        });
    }

    /// <summary>
    /// Zero counts as not positive: no plus sign, the negative colour and no delay. Thousands keep
    /// their digits with a separator, while 2,500,000 is shortened to millions and rounded up to
    /// 3M. Only gains wait half a second.
    /// </summary>
    public static TheoryData<Currency, string, bool, float> Amounts => new()
    {
        // amount, text, positive colour, seconds before it shows
        { Coins(5), "+5", true, 0.5f },
        { Coins(1), "+1", true, 0.5f },
        { Coins(-120), "-120", false, 0f },
        { Coins(0), "0", false, 0f },
        { Coins(-1500), "-1,500", false, 0f },
        { Coins(2_500_000), "+3M", true, 0.5f },
        { Gems(-40), "-40", false, 0f },
        { Gems(7), "+7", true, 0.5f },
    };

    /// <summary>
    /// Show with just an amount sends no coins, so the label alone is followed. It is picked before
    /// the call because Show takes the first idle text.
    /// </summary>
    [Theory]
    [MemberData(nameof(Amounts))]
    public void The_floating_text_shows_the_signed_amount_rises_50_over_a_second_and_returns_to_the_pool(Currency amount, string text, bool positive, float delay)
    {
        var f = new EffectFixture();
        var label = f.Effect.AvailableTexts[0];
        f.Effect.Show(amount);
        Assert.Equal(text, label._text.Text);
        Assert.Equal(positive ? label._positiveColor : label._negativeColor, label._text.Color);
        // Gems rise by the gem balance, coins by the coin balance.
        var container = amount.Type == Currency.Hardness.Hard ? f.Effect._hardFloatingTextContainer : f.Effect._floatingTextContainer;
        Assert.Same(container, label.Transform.Parent);
        Assert.Equal(14, f.Effect.AvailableTexts.Count);

        float shown = float.NaN, hidden = float.NaN, topY = 0;
        f.RunUntil(delay + 1.3f, () =>
        {
            if (float.IsNaN(shown) && label.GameObject.ActiveSelf) shown = f.Now;
            // Keeps the height from the last visible frame. That frame comes just before the end
            // of the rise, so the check below accepts 45 up to the full height, while the hidden
            // label must stand at exactly RiseHeight.
            if (label.GameObject.ActiveSelf) topY = label.Transform.LocalPosition.Y;
            // A delayed label is inactive before it appears as well as after it ends; without the
            // check on shown, a "+5" would count as hidden on the first frame.
            if (!float.IsNaN(shown) && float.IsNaN(hidden) && !label.GameObject.ActiveSelf)
            {
                hidden = f.Now;
                Assert.Contains(label, f.Effect.AvailableTexts);
            }
        });
        Assert.InRange(shown, delay, delay + Slack);
        Assert.InRange(hidden, delay + FloatingText.RiseTime - Slack, delay + FloatingText.RiseTime + Slack);
        Assert.InRange(topY, 45f, FloatingText.RiseHeight);
        Assert.Equal(FloatingText.RiseHeight, label.Transform.LocalPosition.Y);
        Assert.Equal(15, f.Effect.AvailableTexts.Count);
    }

    /// <summary>
    /// Twenty coins from a pool of 15 need 5 new ones. The burst also takes one text, and the 16
    /// losses take one each: 17 texts, 2 more than the pool held.
    /// </summary>
    [Fact]
    public void A_burst_larger_than_the_pool_grows_it_and_the_pool_keeps_every_coin_afterwards()
    {
        var f = new EffectFixture();
        var pooled = f.Effect.AvailableCoins.ToArray();
        f.Effect.Show(Coins(200), new Vec3(270, 200, 0), screenSpace: true, 20);
        Assert.Empty(f.Effect.AvailableCoins);
        Assert.Equal(20, f.Effect.CoinCount);
        for (int i = 0; i < 16; i++) f.Effect.Show(Coins(-1));
        Assert.Equal(16 + 1, f.Effect.TextCount);

        // The last of 20 coins starts at 19 * 0.2 = 3.8 s and lands at 4.8 s; running to 5.5 s
        // leaves room for it.
        f.RunUntil(20 * 0.2f + 1.5f);
        Assert.Equal(20, f.Effect.AvailableCoins.Count);
        Assert.Equal(17, f.Effect.AvailableTexts.Count);
        Assert.All(pooled, c => Assert.Contains(c, f.Effect.AvailableCoins));
        // The next burst reuses the grown pool: no new objects.
        f.Effect.Show(Coins(200), new Vec3(270, 200, 0), screenSpace: true, 20);
        Assert.Equal(20, f.Effect.CoinCount);
    }

    /// <summary>
    /// At 0.3 s no coin has landed yet, so the idle coins still stand in their first order and the
    /// second burst must take numbers 5 to 9. Three Show calls take three texts, leaving 12.
    /// </summary>
    [Fact]
    public void Overlapping_bursts_take_idle_coins_only_and_every_flight_lands_on_its_own_time()
    {
        var f = new EffectFixture();
        var first = f.Effect.AvailableCoins.Take(5).ToArray();
        var second = f.Effect.AvailableCoins.Skip(5).Take(5).ToArray();
        f.Effect.Show(Coins(50), new Vec3(100, 200, 0), screenSpace: true, 5);
        f.RunUntil(0.3f);
        f.Effect.Show(Coins(-30));
        f.Effect.Show(Coins(50), new Vec3(400, 200, 0), screenSpace: true, 5);
        Assert.Equal(5, f.Effect.AvailableCoins.Count);
        Assert.Equal(12, f.Effect.AvailableTexts.Count);

        var all = first.Concat(second).ToArray();
        var starts = Enumerable.Repeat(float.NaN, 10).ToArray();
        for (int i = 0; i < 5; i++) starts[i] = first[i].GameObject.ActiveSelf ? 0.2f * i : float.NaN;
        var landings = Enumerable.Repeat(float.NaN, 10).ToArray();
        // No check for visibility is needed here: all ten coins have left the pool, so the first
        // time one is found in it is its landing. The last is due at 0.3 + 0.8 + 1 = 2.1 s.
        f.RunUntil(2.6f, () =>
        {
            for (int i = 0; i < 10; i++)
                if (float.IsNaN(landings[i]) && f.Effect.AvailableCoins.Contains(all[i])) landings[i] = f.Now;
        });
        for (int i = 0; i < 5; i++)
        {
            Assert.InRange(landings[i], 0.2f * i + 1f - Slack, 0.2f * i + 1f + Slack);
            Assert.InRange(landings[5 + i], 0.3f + 0.2f * i + 1f - Slack, 0.3f + 0.2f * i + 1f + Slack);
        }
        Assert.Equal(15, f.Effect.AvailableCoins.Count);
        Assert.Equal(15, f.Effect.AvailableTexts.Count);
        Assert.Equal(15, f.Effect.CoinCount);
    }

    /// <summary>
    /// The whole number is drawn from -1 up to but not including 1, so -1 and 0 are its two
    /// possible values, and these rows cover both.
    /// </summary>
    [Theory]
    [InlineData(-1, 1f)]   // up: the middle is one unit above the midpoint
    [InlineData(0, -1f)]   // down
    public void The_curve_has_three_symmetric_points_with_random_handles_drawn_in_order(int sway, float middleLift)
    {
        var random = new ScriptedRandom();
        // Queue order is draw order: 10 and -20 make the start handle, the whole number picks the
        // middle's lift, 30 is the middle handle's y, and -40 and 50 make the end handle. Scaled
        // by 0.5, the start handle becomes (5, -10).
        foreach (var r in new[] { 10f, -20f, 30f, -40f, 50f }) random.Floats.Enqueue(r);
        random.Ints.Enqueue(sway);
        var f = new EffectFixture(random);
        var coin = f.Effect.AvailableCoins[0];
        var from = new Vec3(100, 200, 0);
        f.Effect.Show(Coins(5), from, screenSpace: true, 1);

        // A 540 × 960 window on the 1080 × 1920 reference: the canvas scale is 0.5.
        const float s = 0.5f;
        Assert.Equal(s, f.Canvas.ScaleFactor);
        var to = f.CoinBalance.Position;
        var curve = coin.Path.Curve;
        Assert.Equal(3, curve.PointCount);
        Assert.Equal(new Bezier(from, new Vec3(10, -20, 0) * s), (curve[0].Position, curve[0].Handle));
        Assert.Equal(new Bezier((from + to) * 0.5f + new Vec3(0, middleLift * s, 0), new Vec3(-200, 30, 0) * s), (curve[1].Position, curve[1].Handle));
        Assert.Equal(new Bezier(to, new Vec3(-40, 50, 0) * s), (curve[2].Position, curve[2].Handle));
        // The list must match in full, so this also shows that building the effect draws no
        // numbers. Reordering the draws in the coin would hand the scripted values to other
        // handles.
        Assert.Equal(new (string, float, float)[]
        {
            ("float", -100, 100), ("float", -100, 100), ("int", -1, 1), ("float", -100, 100), ("float", -100, 100), ("float", -100, 100),
        }, random.Calls);
    }

    /// <summary>
    /// Pairs a curve point's position with its handle so that one assertion compares both by value.
    /// The conversion lets the actual side be written as a plain tuple.
    /// </summary>
    private readonly record struct Bezier(Vec3 Position, Vec3 Handle)
    {
        public static implicit operator Bezier((Vec3, Vec3) p) => new(p.Item1, p.Item2);
    }

    /// <summary>
    /// The first Show uses all 15 coins and one text, and the 14 gains use the remaining texts, so
    /// everything is warmed without growing a pool. The last warm-up coin lands at 14 * 0.2 + 1 =
    /// 3.8 s, before 4.5 s.
    /// </summary>
    [Fact]
    public void Frames_of_a_flight_allocate_nothing_once_the_pools_are_warm()
    {
        var f = new EffectFixture();
        // Every pooled coin and text shows once (sparkles size their buffers, labels their text runs).
        f.Effect.Show(Coins(50), new Vec3(100, 200, 0), screenSpace: true, 15);
        for (int i = 0; i < 14; i++) f.Effect.Show(Coins(50));
        f.RunUntil(4.5f);
        f.Effect.Show(Coins(50), new Vec3(100, 200, 0), screenSpace: true, 10);
        f.Tick();
        // 300 frames are 3 s, enough for the 10 coins: the last lands 9 * 0.2 + 1 = 2.8 s after
        // Show. Starts, landings and returns to the pool are thus measured too, not just movement.
        Assert.Equal(0, SteadyAllocation.Least(() => { for (int i = 0; i < 300; i++) f.Tick(); }));
        Assert.Equal(15, f.Effect.AvailableCoins.Count);
    }

    /// <summary>
    /// Each bad timing gives one warning, counted before Show because the rejected start logs an
    /// entry of its own. That start stops only the coins: the text is still taken, leaving 14.
    /// </summary>
    [Fact]
    public void Bad_timings_fall_back_to_the_defaults_and_an_unusable_start_sends_no_coins()
    {
        var f = new EffectFixture(configure: e => { e.AnimationTime = float.NaN; e.NextCoinDelay = -1; });
        Assert.Equal(1f, f.Effect.AnimationTime);
        Assert.Equal(0.2f, f.Effect.NextCoinDelay);
        Assert.Equal(2, f.Log.Entries.Count(e => e.Level == LogLevel.Warning));

        f.Effect.Show(Coins(5), new Vec3(float.NaN, 0, 0), screenSpace: true, 3);
        Assert.Equal(15, f.Effect.AvailableCoins.Count);
        Assert.Equal(14, f.Effect.AvailableTexts.Count);
        Assert.Contains(f.Log.Entries, e => e.Message.Contains("no coins fly", StringComparison.Ordinal));
    }
}
