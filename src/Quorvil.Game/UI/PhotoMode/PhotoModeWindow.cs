using Quorvil.Controllers;
using Quorvil.Platform.Device;
using Quorvil.Platform.Input;
using Quorvil.Platform.Localization;
using Quorvil.Platform.Logging;
using Quorvil.Platform.Rendering;
using Quorvil.Platform.Scene;
using Quorvil.Platform.Storage;
using Quorvil.Platform.UI;

namespace Quorvil.UI.PhotoMode;

/// <summary>
/// Photo mode: every other canvas is hidden, the house may be panned and zoomed freely, a slider sets
/// the time of day, and "Save picture" writes a PNG of the window without any controls to the
/// pictures folder (else the data folder), saying where. P or the settings' button opens it; P,
/// Escape or its close button leaves.
/// </summary>
public sealed class PhotoModeWindow : BaseWindow
{
    public const string SavedKey = "Photo.SavedTo", NotSavedKey = "Photo.NotSaved";

    // Layout data.
    public GameObject Bar = null!;
    public Slider TimeSlider = null!;
    public Label TimeLabel = null!;
    public Label Message = null!;

    private DaytimeLightingController? _daylight;
    private IClock? _clock;
    private DataFolder? _dataFolder;
    private ILocalization? _localization;
    private InputSystem? _input;
    private Task<string>? _folder;
    private readonly List<GameObject> _hidden = new();
    private int _shownMinutes = -1;

    public void Setup(IClock clock, DataFolder dataFolder, ILocalization localization, DaytimeLightingController? daylight = null)
    {
        _clock = clock;
        _dataFolder = dataFolder;
        _localization = localization;
        _daylight = daylight;
    }

    /// <summary>Where the last picture was asked to go (empty before the first).</summary>
    public string LastPath { get; private set; } = "";

    protected override void Awake() => TimeSlider.OnValueChanged.AddListener(OnTime);

    protected override void Start() => _input = Engine.TryGetSystem<InputSystem>();

    protected override void Update()
    {
        if (_input == null || !_input.GetKeyDown(Key.P)) return;
        if (IsOpen) Hide();
        // From the home screen only: over another window the key would leave that window's camera and banner choices behind.
        else if (Host.Topmost() is null or MainMenuMode.MainMenuController) Open();
    }

    /// <summary>Hides every other canvas and opens the photo controls at the time the clock shows.</summary>
    public void Open()
    {
        if (IsOpen) return;
        _hidden.Clear();
        var own = GetComponentInParent<Canvas>();
        var canvases = new List<Canvas>();
        Engine.FindObjectsOfType(canvases);
        foreach (var canvas in canvases)
            if (canvas != own && canvas.GameObject.ActiveInHierarchy && canvas.SortOrder < Platform.Services.Ads.SimulatedMobileAds.BannerSortOrder + 1) _hidden.Add(canvas.GameObject);
        Policy.ObjectsToDisableWhenShown.Clear();
        Policy.ObjectsToDisableWhenShown.AddRange(_hidden);
        _folder ??= PicturesFolder.FindAsync(_dataFolder?.Path ?? "");
        Message.Text = "";
        Message.Transform.Parent!.GameObject.SetActive(false);
        var now = _clock?.Now ?? default;
        TimeSlider.SetValueWithoutNotify(now.Hour * 60 + now.Minute);
        ShowTime((int)TimeSlider.Value);
        Bar.SetActive(true);
        Show();
    }

    /// <summary>Leaves photo mode: the sky follows the clock again and the other canvases come back.</summary>
    public override void Hide(Action? onComplete)
    {
        if (_daylight != null) _daylight.PreviewTime = null;
        Message.Transform.Parent!.GameObject.SetActive(false);
        base.Hide(onComplete);
    }

    /// <summary>Bound to "Save picture": the next frame is drawn without the controls and written out.</summary>
    public void SavePicture()
    {
        string folder = _folder is { IsCompletedSuccessfully: true } found ? found.GetAwaiter().GetResult() : _dataFolder?.Path ?? "";
        string path;
        try
        {
            Directory.CreateDirectory(folder);
            path = PicturesFolder.NewFile(folder, _clock?.Now ?? default);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Say(NotSavedKey, folder + " (" + e.Message + ")");
            return;
        }
        LastPath = path;
        var captures = ScreenCaptures.Of(Engine);
        if (!captures.Request(path, written => Saved(written, path))) return; // one picture at a time
        Bar.SetActive(false);
    }

    private void Saved(bool written, string path)
    {
        if (!IsAlive) return;
        Bar.SetActive(IsOpen);
        if (written) Engine.Log.Info("Photo saved to " + path);
        else Engine.Log.Warning("The photo could not be written to " + path);
        Say(written ? SavedKey : NotSavedKey, path);
    }

    private void Say(string key, string path)
    {
        Message.Transform.Parent!.GameObject.SetActive(true);
        if (_localization == null) { Message.Text = path; return; }
        Message.FontName = _localization.FontFor(_localization.CurrentLanguage);
        Message.Text = _localization.Get(key) + "\n" + path;
    }

    private void OnTime(float minutes)
    {
        int m = (int)minutes;
        ShowTime(m);
        if (_daylight != null) _daylight.PreviewTime = TimeSpan.FromMinutes(m);
    }

    private void ShowTime(int minutes)
    {
        if (minutes == _shownMinutes) return;
        _shownMinutes = minutes;
        TimeLabel.Text = (minutes / 60).ToString("00", System.Globalization.CultureInfo.InvariantCulture) + ":" +
            (minutes % 60).ToString("00", System.Globalization.CultureInfo.InvariantCulture);
    }
}
