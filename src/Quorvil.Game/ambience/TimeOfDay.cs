namespace Quorvil.Controllers;

/// <summary>The period of the day the scene shows; announced by <see cref="DaytimeLightingController.TimeOfDayChanged"/>.</summary>
public enum TimeOfDay
{
    Night = 0,
    Morning = 1,
    Day = 2,
    Evening = 3,
}
