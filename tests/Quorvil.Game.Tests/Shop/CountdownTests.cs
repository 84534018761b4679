/*
 * Pins down the texts that Countdown and OfferList keep in the preferences, and how a countdown
 * behaves as time passes. The clock stands still until a test advances it, so each stored moment
 * and remaining time can be worked out exactly. Each test case has its own preferences file.
 */
using Quorvil.Configs;
using Quorvil.Platform.Device;
using Quorvil.Platform.Logging;
using Quorvil.Platform.Storage;
using Quorvil.UI.Shop;
using Xunit;

namespace Quorvil.Game.Tests.Shop;

public sealed class CountdownTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "quorvil-countdown-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// A day above 12 cannot pass for a month, so the expected strings prove the month-first order.
    /// </summary>
    private readonly FixedClock _clock = new(new DateTime(2024, 3, 15, 18, 5, 9));
    private readonly PreferencesStore _prefs;

    public CountdownTests()
    {
        Directory.CreateDirectory(_folder);
        _prefs = new PreferencesStore(Path.Combine(_folder, "preferences.json"), NullLog.Instance);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_new_countdown_is_ready_at_once_and_a_restart_stores_the_moment_month_first()
    {
        var countdown = new Countdown("KEY", TimeSpan.FromHours(12), _prefs, _clock);
        Assert.True(countdown.IsReady());
        // The constructor writes the period beside the moment, under the key with "cooldown"
        // appended.
        Assert.Equal("12:00:00", _prefs.GetString("KEYcooldown"));

        countdown.Restart();
        // The stored value is the end, not the start: 18:05:09 plus 12 hours is 06:05:09 on the
        // next day.
        Assert.Equal("03/16/2024 06:05:09", _prefs.GetString("KEY"));
        Assert.False(countdown.IsReady());
        Assert.Equal(TimeSpan.FromHours(12), countdown.GetTimeLeft());

        // Read back by a later run, unchanged until its moment passes.
        _clock.Advance(TimeSpan.FromHours(11));
        var again = new Countdown("KEY", TimeSpan.FromHours(12), _prefs, _clock);
        Assert.Equal(TimeSpan.FromHours(1), again.GetTimeLeft());
        _clock.Advance(TimeSpan.FromHours(1));
        // The end itself already counts as ready, with no time left.
        Assert.True(again.IsReady());
    }

    [Theory]
    [InlineData(12 * 3600.0, "12:00:00")]
    [InlineData(36 * 3600.0, "1.12:00:00")]
    [InlineData(90.5, "00:01:30.5000000")]
    public void Periods_are_written_in_their_stored_form(double seconds, string expected)
    {
        // 36 hours become one day and 12 hours, "1.12:00:00", and a fraction is written with seven
        // digits.
        Assert.Equal(expected, Countdown.FormatPeriod(TimeSpan.FromSeconds(seconds)));
        Assert.True(Countdown.TryParsePeriod(expected, out var back));
        Assert.Equal(TimeSpan.FromSeconds(seconds), back);
    }

    [Fact]
    public void A_moment_stored_under_a_clock_set_back_never_shows_more_than_the_period()
    {
        _prefs.SetString("KEY", "03/25/2024 18:05:09"); // ten days ahead of the clock
        var countdown = new Countdown("KEY", TimeSpan.FromHours(6), _prefs, _clock);
        Assert.Equal(TimeSpan.FromHours(6), countdown.GetTimeLeft());
        // The wait is cut to the full period from now and written back: 18:05:09 plus 6 hours is
        // 00:05:09.
        Assert.Equal("03/16/2024 00:05:09", _prefs.GetString("KEY"));
        _clock.Advance(TimeSpan.FromHours(6));
        Assert.True(countdown.IsReady());

        _prefs.SetString("KEY", "not a moment");
        // The text was changed behind the countdown, so Refresh makes it read again. An unreadable
        // moment counts as ready.
        countdown.Refresh();
        Assert.True(countdown.IsReady());
    }

    [Fact]
    public void Offer_lists_are_stored_as_key_value_pairs_without_white_space()
    {
        var offers = new List<KeyValuePair<ItemID, bool>> { new(new ItemID(17, ItemRarity.Epic), true), new(new ItemID(3, ItemRarity.Common), false) };
        // A key joins the item's number and its rarity's number: 17 with Epic gives "17_3".
        string text = OfferList.Write(offers);
        Assert.Equal("[{\"Key\":\"17_3\",\"Value\":true},{\"Key\":\"3_0\",\"Value\":false}]", text);
        Assert.Equal(offers, OfferList.Read(text));
        Assert.Null(OfferList.Read(""));
        // A key that cannot be read gives null, not an empty list.
        Assert.Null(OfferList.Read("[{\"Key\":\"x\",\"Value\":true}]"));
        Assert.Equal(offers[1], OfferList.ReadOne(OfferList.WriteOne(offers[1])));
    }
}
