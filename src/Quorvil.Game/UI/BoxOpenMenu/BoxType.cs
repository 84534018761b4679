namespace Quorvil.UI.BoxOpenMenu;

/// <summary>Which of the two box screens: coins buy basic boxes, gems buy special ones.</summary>
public enum BoxType
{
    Basic = 0,
    Special = 1,
}
