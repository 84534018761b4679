namespace Quorvil.Missions;

/// <summary>Which box screen opened a box.</summary>
public enum BoxType
{
    Basic = 0,
    Special = 1,
}
