using Quorvil.Platform.Logging;
using Quorvil.Entities;
using Quorvil.Platform;
using Quorvil.Platform.Device;
using Quorvil.Platform.Localization;
using Quorvil.Platform.Scene;
using Quorvil.Platform.Scenes;
using Quorvil.Platform.Storage;
using Quorvil.Platform.UI;
using SettingsRecord = Quorvil.Entities.Settings;

namespace Quorvil.UI.Settings;

/// <summary>
/// The settings window: sound, music and notification switches, the language panel of flags, the
/// three web links and the full reset.
/// </summary>
public sealed class SettingController : BaseWindow
{
    public const string FallbackLanguage = "English";
    public const string LanguageKeyPrefix = "Menu.";

    /// <summary>Preference keys the reset deletes: the tutorial step and the shop's special offers with their countdown.</summary>
    public static readonly IReadOnlyList<string> ResetPreferenceKeys = new[] { "tutorialStep_", "CURRENT_ITEMS", "ITEMS_REFRESH_TIME" };

    public static readonly Vec3 MarkOffset = new(70, 70, 0);

    // Set by the settings layout.
    public CustomToggle SoundToggle = null!;
    public CustomToggle MusicToggle = null!;
    public CustomToggle NotificationToggle = null!;
    public Button LanguageBtn = null!;
    public Button LanguageCloseBtn = null!;
    public GameObject LanguageRoot = null!;
    public Transform LanguageMark = null!;
    public Image LanguageImage = null!;
    public Label LanguageText = null!;

    private readonly Dictionary<string, GameObject> _langObjMap = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Image> _langImgMap = new(StringComparer.Ordinal);
    private PlayerData _playerData = null!;
    private ILocalization _localization = null!;
    private IPreferences _preferences = null!;
    private SaveService? _saves;
    private SceneLoader? _sceneLoader;
    private IWebOpener? _webOpener;
    private WebLinks _links = new();

    public void Setup(PlayerData playerData, ILocalization localization, IPreferences preferences,
        SceneLoader? sceneLoader = null, IWebOpener? webOpener = null, WebLinks? links = null, SaveService? saves = null)
    {
        _saves = saves;
        _playerData = playerData;
        _localization = localization;
        _preferences = preferences;
        _sceneLoader = sceneLoader;
        _webOpener = webOpener;
        _links = links ?? new WebLinks();
    }

    protected override void Awake()
    {
        var setting = _playerData.Settings;
        var root = LanguageRoot.Transform;
        for (int i = 0; i < root.ChildCount; i++)
        {
            var flag = root.GetChild(i).GameObject;
            _langObjMap.Add(flag.Name, flag);
            var picture = flag.GetComponentInChildren<Image>(includeInactive: true);
            if (picture != null) _langImgMap.Add(flag.Name, picture);
        }
        if (!_langObjMap.ContainsKey(setting.Language)) setting.Language = FallbackLanguage;
        UpdateLanguage(setting);

        if (setting.Music) MusicToggle.Switch();
        if (setting.Sound) SoundToggle.Switch();
        if (setting.Notification) NotificationToggle.Switch();

        SoundToggle.OnToggle += _playerData.SetSfxSetting;
        MusicToggle.OnToggle += _playerData.SetMusicSetting;
        NotificationToggle.OnToggle += on =>
        {
            setting.Notification = on;
            _playerData.Save(); // every setting is kept at once
        };

        LanguageBtn.OnClick.AddListener(() => LanguageRoot.SetActive(true));
        LanguageCloseBtn.OnClick.AddListener(() =>
        {
            LanguageRoot.SetActive(false);
            UpdateLanguage(setting);
        });
    }

    /// <summary>Back closes the language panel first (as its close button does), then the window.</summary>
    public override void OnBack()
    {
        if (LanguageRoot.ActiveSelf) LanguageCloseBtn.Click();
        else Hide();
    }

    /// <summary>The chosen language's flag and name on the window, and the panel's mark beside its flag.</summary>
    public void UpdateLanguage(SettingsRecord setting)
    {
        string language = setting.Language;
        if (_langImgMap.TryGetValue(language, out var picture)) LanguageImage.Sprite = picture.Sprite;
        LanguageText.FontName = _localization.FontFor(_localization.CurrentLanguage);
        LanguageText.Text = _localization.Get(LanguageKeyPrefix + language);
        if (_langObjMap.TryGetValue(language, out var flag)) LanguageMark.LocalPosition = flag.Transform.LocalPosition + MarkOffset;
    }

    public void OpenTOSURL() => Open(_links.TermsOfService);

    public void OpenPrivSURL() => Open(_links.PrivacyPolicy);

    public void OpenSupportLink() => Open(_links.Support);

    /// <summary>Where a link that cannot be opened is shown with its address (the scene's message popup when not set).</summary>
    public MessagePopup? LinkPopup { get; set; }

    private void Open(string address)
    {
        if (_webOpener == null) Engine.Log.Warning("No web opener is bound; cannot open " + address);
        WebLinks.OpenOrShow(_webOpener, address, LinkPopup ??= Engine.FindObjectOfType<MessagePopup>());
    }

    /// <summary>
    /// Starts the game over: the save file and the tutorial and special-offer preferences are
    /// deleted, the player is made anew and the scene is loaded again with a fresh container.
    /// The language and the other preferences stay.
    /// </summary>
    public void ResetAndRestart()
    {
        if (_saves == null)
        {
            Engine.Log.Error($"No {nameof(SaveService)} is bound; nothing was reset");
            return;
        }
        // The new player's save replaces the old one in one step; when it cannot be written the
        // old save stays and nothing else is reset either.
        if (!_saves.ResetPlayer()) return;
        foreach (var key in ResetPreferenceKeys) _preferences.DeleteKey(key);
        if (_sceneLoader != null) _sceneLoader.ReloadActive();
        else Engine.Log.Error("No scene loader is bound; the menu cannot be reloaded after the reset");
    }
}
