using Quorvil.Configs;
using Quorvil.Entities;
using Quorvil.Platform;
using Quorvil.Platform.Input;
using Quorvil.Platform.Localization;
using Quorvil.Platform.Logging;
using Quorvil.Platform.Rendering;
using Quorvil.Platform.Scene;
using Quorvil.Platform.UI;
using Quorvil.UI.MainMenuMode;
using Quorvil.UI.Tutorial;

namespace Quorvil.UI.EditMode;

/// <summary>
/// The window in which the player furnishes the house: the category tabs and the item list, the
/// remove-all, return, turn, save and exit buttons, undo and redo, and the desktop keys. It enables
/// the placement controller while it is shown, tells the tutorial what happens, and remembers
/// whether the house was saved since the last pick-up, so leaving unsaved asks first.
/// </summary>
public sealed class EditModeController : BaseWindow
{
    public const string RemoveAllTitleKey = "EditMode.RemoveAll", RemoveAllMessageKey = "EditMode.DoYouReallyWantToPut";
    public const string QuitTitleKey = "Menu.QuitEditMode", QuitMessageKey = "Menu.DoYouReallyWant";
    public const string EnteredEvent = "EditModeEntered", ItemActivatedEvent = "ItemActivated", HouseSavedEvent = "HouseSaved";
    public const float CameraOffsetShown = 0.15f, CameraOffsetHidden = 0.5f;

    /// <summary>How high above the item in hand its reason line floats, in world units.</summary>
    public const float ReasonHeight = 1.6f;

    // Set by the edit screen's layout.
    public Button RemoveAllBtn = null!;
    public Button CancelSpawnBtn = null!;
    public Button RotateBtn = null!;
    public Button SaveBtn = null!;
    public Button ExitBtn = null!;
    public GameObject? OpenBox;
    public List<RectTransform> _positionResetObjects = new();
    public Button? UndoBtn;
    public Button? RedoBtn;
    public TextInput? SearchBox;
    public Toggle? OwnedOnlyToggle;
    public List<Button> RarityButtons = new();
    public RectTransform? RarityMark;
    public TabView? TabView;
    public ItemTabScroll? TabStrip;
    /// <summary>The tabs and the list, on only while the screen is open.</summary>
    public GameObject? Sheet;
    public RectTransform? ReasonLine;
    public Label? ReasonText;

    private IItemPlacement? _itemPlacementController;
    private ITutorialEventSink? _tutorialManager;
    private PlayerData _playerData = null!;
    private MessagePopup _messagePopup = null!;
    private MainMenuController _mainMenuController = null!;
    private IEditHistory? _history;
    private ILocalization? _localization;
    private InputSystem? _input;
    private Camera? _camera;
    private bool _isSaved = true;
    private bool _shown;
    private bool _placementResting;
    private ItemRarity? _rarity;
    private PlacementRefusal _shownRefusal;
    private string[] _reasonTexts = Array.Empty<string>();

    public void Setup(IItemPlacement? itemPlacementController, House house, PlayerData player, ITutorialEventSink? tutorialManager,
        MessagePopup messagePopup, MainMenuController mainMenuController, IEditHistory? history = null, ILocalization? localization = null)
    {
        _itemPlacementController = itemPlacementController;
        _tutorialManager = tutorialManager;
        _playerData = player;
        _messagePopup = messagePopup;
        _mainMenuController = mainMenuController;
        _history = history;
        _localization = localization;
        _ = house;
    }

    /// <summary>Whether the house was saved since the last pick-up.</summary>
    public bool IsSaved => _isSaved;

    protected override void Awake()
    {
        RotateBtn.OnClick.AddListener(Rotate);
        CancelSpawnBtn.OnClick.AddListener(ReturnItem);
        RemoveAllBtn.OnClick.AddListener(AskRemoveAll);
        SaveBtn.OnClick.AddListener(Save);
        ExitBtn.OnClick.AddListener(Exit);
        if (_itemPlacementController != null)
        {
            _itemPlacementController.ItemActivated += ItemActivated;
            _itemPlacementController.ItemReleased += ItemReleased;
        }
        CancelSpawnBtn.GameObject.SetActive(false);
        RotateBtn.GameObject.SetActive(false);

        // Undo and redo are there only with an edit history to drive.
        if (UndoBtn != null) { UndoBtn.OnClick.AddListener(Undo); UndoBtn.GameObject.SetActive(_history != null); }
        if (RedoBtn != null) { RedoBtn.OnClick.AddListener(Redo); RedoBtn.GameObject.SetActive(_history != null); }

        SearchBox?.OnValueChanged.AddListener(_ => ApplyFilter());
        OwnedOnlyToggle?.OnValueChanged.AddListener(_ => ApplyFilter());
        for (int i = 0; i < RarityButtons.Count; i++)
        {
            ItemRarity? rarity = i == 0 ? null : (ItemRarity)(i - 1);
            var button = RarityButtons[i];
            button.OnClick.AddListener(() => SelectRarity(rarity, button));
        }
        if (_localization != null) _localization.LanguageChanged += OnLanguageChanged;
        OnLanguageChanged("");
        ReasonLine?.GameObject.SetActive(false);
    }

    protected override void Start()
    {
        _input = Engine.TryGetSystem<InputSystem>();
        // The list is built once, still closed, while the scene starts: the first opening then does
        // no first-time work.
        if (Sheet != null && !Sheet.ActiveSelf && !IsOpen)
        {
            Sheet.SetActive(true);
            Canvas.ForceUpdateCanvases(Engine);
            Sheet.SetActive(false);
        }
    }

    protected override void OnDestroy()
    {
        if (_itemPlacementController != null)
        {
            _itemPlacementController.ItemActivated -= ItemActivated;
            _itemPlacementController.ItemReleased -= ItemReleased;
        }
        if (_localization != null) _localization.LanguageChanged -= OnLanguageChanged;
    }

    public override void Show(Action? onComplete)
    {
        // Each opening starts with the strip at its start (the list, switched on, shows the first tab).
        TabStrip?.ResetPosition();
        base.Show(() =>
        {
            Canvas.ForceUpdateCanvases(Engine);
            _shown = true;
            _placementResting = false;
            _itemPlacementController?.Enable();
            onComplete?.Invoke();
        });
        if (_tutorialManager?.Awaits(EnteredEvent) == true) TabView?.ShowTabWithPieceForTheFloor();
        _tutorialManager?.SubmitEvent(EnteredEvent);
        // The list covers the bottom of a wide window as of a tall one: the house goes back to the tall framing above it.
        CameraController.FramesWide = false;
        CameraController.LookAtHouseCenter(CameraOffsetShown);
    }

    public override void Hide(Action? onComplete)
    {
        // Every way out returns what is still in hand, and nothing new is picked up while the screen slides away.
        _shown = false;
        ReturnHeldItem();
        _itemPlacementController?.Disable();
        SearchBox?.Unfocus();
        base.Hide(() =>
        {
            _itemPlacementController?.Disable();
            ReturnHeldItem();
            onComplete?.Invoke();
            OpenBox?.SetActive(false);
        });
        CameraController.FramesWide = true;
        CameraController.LookAtHouseCenter(CameraOffsetHidden);
    }

    /// <summary>Opens the screen from the main menu, which slides away.</summary>
    public void OpenFromMainMenu()
    {
        _mainMenuController.Hide();
        Show();
    }

    public void ItemActivated(bool newlySpawned)
    {
        CancelSpawnBtn.GameObject.SetActive(true);
        RotateBtn.GameObject.SetActive(true);
        _tutorialManager?.SubmitEvent(ItemActivatedEvent);
        _isSaved = false;
    }

    public void ItemReleased()
    {
        CancelSpawnBtn.GameObject.SetActive(false);
        RotateBtn.GameObject.SetActive(false);
    }

    private void Rotate() => _itemPlacementController?.RotateActiveObject();

    private void ReturnItem() => _itemPlacementController?.CancelSpawn();

    private void ReturnHeldItem()
    {
        if (_itemPlacementController is { HasActiveItem: true } placement) placement.CancelSpawn();
    }

    private void AskRemoveAll() => _messagePopup.Show(
        _messagePopup.LocalizeTitle(RemoveAllTitleKey),
        _messagePopup.LocalizeMessage(RemoveAllMessageKey),
        nativeAd: true,
        onAccept: () => _itemPlacementController?.RemoveAllItems());

    /// <summary>
    /// Puts the item in hand down and writes the save. The house counts as saved (and the tutorial
    /// hears "HouseSaved") only when nothing is left in hand: a refused put-down keeps the item there.
    /// </summary>
    public void Save()
    {
        bool handEmpty = _itemPlacementController?.PlaceActiveObject() ?? true;
        _playerData.Save();
        if (!handEmpty || _itemPlacementController is { HasActiveItem: true })
        {
            SoundManager.PlayNegative();
            return;
        }
        _tutorialManager?.SubmitEvent(HouseSavedEvent);
        _isSaved = true;
    }

    /// <summary>Escape leaves through the same question as the exit button.</summary>
    public override void OnBack()
    {
        // Escape in the search box only leaves the box.
        if (SearchBox is { HasKeyboard: true } box) { box.Unfocus(); return; }
        Exit();
    }

    /// <summary>Leaves for the main menu; with unsaved changes, asks first.</summary>
    public void Exit()
    {
        if (_isSaved)
        {
            Leave();
            return;
        }
        _messagePopup.Show(
            _messagePopup.LocalizeTitle(QuitTitleKey),
            _messagePopup.LocalizeMessage(QuitMessageKey),
            nativeAd: false,
            onAccept: () =>
            {
                _itemPlacementController?.CancelSpawn();
                Leave();
            });
    }

    private void Leave()
    {
        Hide();
        _mainMenuController.Show();
    }

    private void Undo()
    {
        if (_history is { CanUndo: true } h) h.Undo();
    }

    private void Redo()
    {
        if (_history is { CanRedo: true } h) h.Redo();
    }

    // ------------------------------------------------------------------ filters

    private void ApplyFilter() => TabView?.SetFilter(SearchBox?.Text ?? "", OwnedOnlyToggle?.IsOn ?? false, _rarity);

    private void SelectRarity(ItemRarity? rarity, Button button)
    {
        _rarity = rarity;
        if (RarityMark != null)
        {
            var at = ((RectTransform)button.Transform).AnchoredPosition;
            RarityMark.AnchoredPosition = new Vec2(at.X, RarityMark.AnchoredPosition.Y);
        }
        ApplyFilter();
    }

    // ------------------------------------------------------------------ frame: keys and the reason line

    protected override void Update()
    {
        if (!IsOpen) return;
        ShareKeyboard();
        HandleKeys();
        UpdateButtons();
        UpdateReasonLine();
    }

    private void HandleKeys()
    {
        var input = _input;
        if (input == null) return;
        // Keys go to the search box while it has them, and to a popup open over the screen.
        if (SearchBox is { HasKeyboard: true }) return;
        // A popup open over the screen has the keys (Escape closes it through the window host).
        if (_messagePopup.IsOpen) return;

        bool control = input.GetKey(Key.Control);
        if (control && input.GetKeyDown(Key.Z))
        {
            if (input.GetKey(Key.Shift)) Redo(); else Undo();
            return;
        }
        if (control && input.GetKeyDown(Key.Y)) { Redo(); return; }
        // R, Enter and Delete are the placement controller's own keys (it rests while the search box types).
    }

    // While the search box has the keyboard the placement controller rests, so typing "r" turns nothing.
    private void ShareKeyboard()
    {
        bool typing = SearchBox is { HasKeyboard: true };
        if (typing == _placementResting || _itemPlacementController == null || !_shown) return;
        _placementResting = typing;
        if (typing) _itemPlacementController.Disable();
        else _itemPlacementController.Enable();
    }

    private void UpdateButtons()
    {
        if (_history == null) return;
        if (UndoBtn != null && UndoBtn.Interactable != _history.CanUndo) UndoBtn.Interactable = _history.CanUndo;
        if (RedoBtn != null && RedoBtn.Interactable != _history.CanRedo) RedoBtn.Interactable = _history.CanRedo;
    }

    private void UpdateReasonLine()
    {
        if (ReasonLine == null || ReasonText == null) return;
        var refusal = PlacementRefusal.None;
        var at = Vec3.Zero;
        if (_itemPlacementController != null && _itemPlacementController.TryGetActiveItem(out at, out var why)) refusal = why;
        if (_camera is not { IsAlive: true }) _camera = Camera.FindMain(Engine);
        bool show = refusal != PlacementRefusal.None && _camera != null;
        if (ReasonLine.GameObject.ActiveSelf != show) ReasonLine.GameObject.SetActive(show);
        if (!show) { _shownRefusal = PlacementRefusal.None; return; }

        if (refusal != _shownRefusal)
        {
            _shownRefusal = refusal;
            int index = (int)refusal;
            ReasonText.Text = index < _reasonTexts.Length ? _reasonTexts[index] : "";
            if (_localization != null) ReasonText.FontName = _localization.FontFor(_localization.CurrentLanguage);
            SizeReasonLine();
        }
        var screen = _camera!.WorldToScreenPoint(at + new Vec3(0, ReasonHeight, 0));
        var p = ReasonLine.Position;
        if (p.X != screen.X || p.Y != screen.Y) ReasonLine.Position = new Vec3(screen.X, screen.Y, p.Z);
    }

    private void SizeReasonLine()
    {
        if (ReasonLine == null || ReasonText == null) return;
        float width = MathF.Min(ReasonText.PreferredWidth + 56f, 900f);
        ReasonLine.SizeDelta = new Vec2(width, ReasonLine.SizeDelta.Y);
    }

    /// <summary>The reason texts in the current language, by refusal.</summary>
    public static string ReasonKey(PlacementRefusal refusal) => "EditMode.Reason." + refusal;

    private void OnLanguageChanged(string language)
    {
        var values = Enum.GetValues<PlacementRefusal>();
        var texts = new string[values.Length];
        foreach (var value in values)
            texts[(int)value] = value == PlacementRefusal.None || _localization == null ? "" : _localization.Get(ReasonKey(value));
        _reasonTexts = texts;
        _shownRefusal = PlacementRefusal.None;
    }
}
