using Quorvil.Platform.UI;

namespace Quorvil.UI.MainMenuMode;

/// <summary>
/// The main menu's buttons, one property each, for the screens they open. The object names stay the
/// buttons' names in the scene (tests press them by name; <see cref="this[string]"/> finds them so).
/// </summary>
public sealed class MainMenuButtons
{
    public const string EditName = "Edit Button", BasicBoxName = "Basic Box Button", SpecialBoxName = "Special Box Button", ShopName = "Shop Button",
        MissionsName = "Missions Button", FreeGemsName = "Free Gems Button", SettingsName = "Settings Button", HouseName = "House Button";

    public required Button Edit { get; init; }
    public required Button BasicBox { get; init; }
    public required Button SpecialBox { get; init; }
    public required Button Shop { get; init; }
    public required Button Missions { get; init; }
    public required Button FreeGems { get; init; }
    public required Button Settings { get; init; }

    /// <summary>The house card: opens the house list.</summary>
    public required Button House { get; init; }

    private Dictionary<string, Button>? _byName;

    /// <summary>Every button under its object name.</summary>
    public IReadOnlyDictionary<string, Button> ByName => _byName ??= new Dictionary<string, Button>(StringComparer.Ordinal)
    {
        [EditName] = Edit, [BasicBoxName] = BasicBox, [SpecialBoxName] = SpecialBox, [ShopName] = Shop,
        [MissionsName] = Missions, [FreeGemsName] = FreeGems, [SettingsName] = Settings, [HouseName] = House,
    };

    /// <summary>A button by its object name ("Shop Button").</summary>
    public Button this[string name] => ByName.TryGetValue(name, out var button)
        ? button
        : throw new KeyNotFoundException($"The main menu has no button named '{name}'; its buttons are: {string.Join(", ", ByName.Keys)}");
}
