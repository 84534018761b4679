using Quorvil.Controllers;

namespace Quorvil.Entities;

/// <summary>
/// What the house world needs of the day and night cycle: the current period and its change notice.
/// The lighting controller implements it; tests use <see cref="FixedTimeOfDay"/>.
/// </summary>
public interface ITimeOfDaySource
{
    TimeOfDay CurrentTimeOfDay { get; }

    /// <summary>Raised with the new period after it changed.</summary>
    event Action<TimeOfDay>? TimeOfDayChanged;
}

/// <summary>A period set by hand: for tests, benchmarks and scenes without a sky.</summary>
public sealed class FixedTimeOfDay : ITimeOfDaySource
{
    public FixedTimeOfDay(TimeOfDay timeOfDay = TimeOfDay.Day) { CurrentTimeOfDay = timeOfDay; }

    public TimeOfDay CurrentTimeOfDay { get; private set; }

    public event Action<TimeOfDay>? TimeOfDayChanged;

    /// <summary>Sets the period and raises the change notice when it differs.</summary>
    public void Set(TimeOfDay timeOfDay)
    {
        if (timeOfDay == CurrentTimeOfDay) return;
        CurrentTimeOfDay = timeOfDay;
        TimeOfDayChanged?.Invoke(timeOfDay);
    }
}
