namespace Quorvil.Controllers;

/// <summary>The period of the day the scene shows; lamps glow in every period but <see cref="Day"/>.</summary>
public enum TimeOfDay
{
    Night = 0,
    Morning = 1,
    Day = 2,
    Evening = 3,
}
