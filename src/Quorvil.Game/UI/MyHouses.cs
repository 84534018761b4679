using Quorvil.Configs;
using Quorvil.Entities;
using Quorvil.Platform.Localization;
using Quorvil.Platform.Scene;
using Quorvil.Platform.UI;

namespace Quorvil.UI;

/// <summary>One row of the house list: the house's icon and name and a button that moves the player there.</summary>
public sealed class MyHouseItem : Component
{
    public const string CurrentHouseKey = "Menu.CurrentHouse";
    public const string NameKeyPrefix = "House.";

    /// <summary>The localization key of a house's name ("House.Cottage").</summary>
    public static string NameKey(string houseName) => NameKeyPrefix + houseName;

    /// <summary>Closes the list; set by the popup when it opens.</summary>
    public delegate void HideMethod();

    /// <summary>The template this row stands for, set by the layout.</summary>
    public string HouseName = "";

    public HideMethod? Hide;

    // Set by the layout.
    public Label _showText = null!;
    public Label _name = null!;
    public Image _icon = null!;
    public Button _showButton = null!;

    private HouseTemplatesConfig _houseTemplatesConfig = null!;
    private PlayerData _playerData = null!;
    private House _house = null!;
    private ILocalization _localization = null!;
    private HouseTemplate _template = null!;
    private bool _isShown;

    /// <summary>Whether this row's house is the current house.</summary>
    public bool IsShown => _isShown;

    public void Setup(HouseTemplatesConfig houseTemplatesConfig, House house, PlayerData playerData, ILocalization localization)
    {
        _houseTemplatesConfig = houseTemplatesConfig;
        _house = house;
        _playerData = playerData;
        _localization = localization;
        // A name no template has is a layout mistake: the lookup logs it and answers the first template.
        _template = _houseTemplatesConfig.GetTemplate(HouseName);
    }

    protected override void OnEnable() => UpdateView();

    public void UpdateView()
    {
        _isShown = string.Equals(_playerData.CurrentHouseName, HouseName, StringComparison.Ordinal);
        _showButton.Interactable = !_isShown;
        _showText.FontName = _localization.FontFor(_localization.CurrentLanguage);
        _showText.Text = _localization.Get(CurrentHouseKey);
        _icon.Sprite = _template.Icon;
        // Named in the player's language from the tables (not the template's name with " tiles").
        _name.FontName = _showText.FontName;
        _name.Text = _localization.Get(NameKey(HouseName));
    }

    /// <summary>Bound to the row's button: makes this house current, rebuilds the scene and closes the list.</summary>
    public void OnInteract()
    {
        _playerData.CurrentHouseName = HouseName;
        _house.ShowCurrentPlayerHouse();
        // The choice is kept at once, so the next start shows this house.
        _playerData.Save();
        _isShown = true;
        UpdateView();
        Hide?.Invoke();
    }
}

/// <summary>The list of the houses the player owns; rows of houses not owned stay off.</summary>
public sealed class MyHousesPopup : BaseWindow
{
    /// <summary>The parent of the rows, set by the layout.</summary>
    public GameObject ContentRoot = null!;

    private MyHouseItem[] _content = Array.Empty<MyHouseItem>();

    public IReadOnlyList<MyHouseItem> Rows => _content;

    protected override void Awake() => _content = ContentRoot.GetComponentsInChildren<MyHouseItem>(includeInactive: true);

    /// <summary>Called from the UI: opens the list and switches on the rows of owned houses.</summary>
    public void Open()
    {
        Show();
        foreach (var row in _content)
        {
            row.Hide = Hide;
            if (PlayerData.DoesOwnThisHouse(row.HouseName)) row.GameObject.SetActive(true);
        }
    }
}
