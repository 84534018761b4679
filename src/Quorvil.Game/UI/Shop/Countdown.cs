using System.Globalization;
using Quorvil.Platform.Device;
using Quorvil.Platform.Storage;

namespace Quorvil.UI.Shop;

/// <summary>
/// A period that restarts: the moment it is ready again is kept in the preferences store under its
/// key (local time, month first), and its period under the key + "cooldown". The time left never
/// exceeds the period, so a clock set back cannot freeze the offers for days.
/// </summary>
public sealed class Countdown
{
    /// <summary>How a ready moment is written: 03/15/2024 18:05:09.</summary>
    public const string MomentFormat = "MM/dd/yyyy HH:mm:ss";
    public const string CooldownSuffix = "cooldown";

    private readonly string _keyId;
    private readonly TimeSpan _cooldownTime;
    private readonly IPreferences _preferences;
    private readonly IClock _clock;
    private DateTime _timeWhenReady;

    public Countdown(string id, TimeSpan cooldown, IPreferences preferences, IClock clock)
    {
        ArgumentException.ThrowIfNullOrEmpty(id);
        _keyId = id;
        _cooldownTime = cooldown < TimeSpan.Zero ? TimeSpan.Zero : cooldown;
        _preferences = preferences ?? throw new ArgumentNullException(nameof(preferences));
        _clock = clock ?? throw new ArgumentNullException(nameof(clock));
        Refresh();
        _preferences.SetString(id + CooldownSuffix, FormatPeriod(_cooldownTime));
    }

    public DateTime TimeWhenReady => _timeWhenReady;

    public TimeSpan Period => _cooldownTime;

    /// <summary>Reads the stored ready moment; none (or an unreadable one) means ready now.</summary>
    public void Refresh()
    {
        var now = _clock.Now;
        string text = _preferences.GetString(_keyId, "");
        _timeWhenReady = TryParseMoment(text, out var moment) ? moment : now;
        // A moment further away than one period was written under a clock that has since been set back.
        if (_timeWhenReady - now > _cooldownTime)
        {
            _timeWhenReady = now + _cooldownTime;
            _preferences.SetString(_keyId, FormatMoment(_timeWhenReady));
        }
    }

    /// <summary>Ready moment minus now, at most one period; negative once ready.</summary>
    public TimeSpan GetTimeLeft()
    {
        var left = _timeWhenReady - _clock.Now;
        return left > _cooldownTime ? _cooldownTime : left;
    }

    public bool IsReady() => _timeWhenReady <= _clock.Now;

    /// <summary>Ready again one period from now.</summary>
    public void Restart()
    {
        _preferences.SetString(_keyId, FormatMoment(_clock.Now + _cooldownTime));
        Refresh();
    }

    public static string FormatMoment(DateTime moment) => moment.ToString(MomentFormat, CultureInfo.InvariantCulture);

    public static bool TryParseMoment(string? text, out DateTime moment) =>
        DateTime.TryParseExact(text, MomentFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out moment);

    /// <summary>Days (when any) and a point, hh:mm:ss, and seven digits of fraction only when there is one: 12:00:00, 1.12:00:00.</summary>
    public static string FormatPeriod(TimeSpan period) => period.ToString("c", CultureInfo.InvariantCulture);

    public static bool TryParsePeriod(string? text, out TimeSpan period) =>
        TimeSpan.TryParseExact(text, "c", CultureInfo.InvariantCulture, out period);
}
