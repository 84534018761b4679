using Quorvil.Entities;
using Quorvil.Missions;
using Quorvil.Platform;
using Quorvil.Platform.Localization;
using Quorvil.Platform.Logging;
using Quorvil.Platform.Scene;
using Quorvil.Platform.UI;

namespace Quorvil.UI.Missions;

/// <summary>
/// One mission's card in the missions window: the level's text, a progress bar with its numbers, the
/// next reward and a status button that collects the reward once the level is reached.
/// </summary>
public sealed class MissionUiItem : Component
{
    public enum MissionStatus
    {
        InProgress = 0,
        RewardAvailable = 1,
        Finished = 2,
    }

    /// <summary>The look of one status.</summary>
    public sealed class StatusConfig
    {
        /// <summary>Picture of the status button; empty for the plain rounded shape.</summary>
        public string Sprite = "";
        public Rgba ButtonColor = Rgba.White;
        /// <summary>Localization key of the button's caption.</summary>
        public string Text = "Reward";
        public Rgba StatusTextColor = Rgba.White;
        public Rgba SliderColor = Rgba.White;
        public Rgba ProgressTextColor = Rgba.White;
        public bool Interactable;
        public float RewardGroupAlpha = 1f;
    }

    /// <summary>The player pressed collect: (mission id, reward, what to run once it is paid).</summary>
    public event Action<int, Currency, Action>? CollectRewardRequest;

    // Set by the window's layout.
    public Label _descriptionText = null!;
    public Image _icon = null!;
    public Slider _progressSlider = null!;
    public Label _progressText = null!;
    public Label _nextReward = null!;
    public Image _rewardIcon = null!;
    public Button _statusButton = null!;
    public Label _statusButtonText = null!;
    public Image _sliderFill = null!;
    public CanvasGroup _rewardGroup = null!;
    public string _coinsSprite = "coin";
    public string _gemsSprite = "gem";
    public StatusConfig _inProgressStatusConfig = new();
    public StatusConfig _rewardAvailableStatusConfig = new();
    public StatusConfig _finishedStatusConfig = new();

    private Image _statusButtonIcon = null!;
    private MissionItemConfig _config = null!;
    private MissionInfo? _info;
    private ILocalization _localization = null!;
    private MissionStatus _status;
    private Action _updateView = null!;

    public void Setup(ILocalization localization) => _localization = localization;

    protected override void Awake() => _localization.LanguageChanged += OnLanguageChanged;

    protected override void OnDestroy() => _localization.LanguageChanged -= OnLanguageChanged;

    private void OnLanguageChanged(string language)
    {
        if (_info != null) UpdateView();
        else if (_config != null) InitiateMission(_config);
    }

    public MissionStatus Status
    {
        get => _status;
        set
        {
            _status = value;
            OnStatusChanged();
        }
    }

    public MissionItemConfig Config => _config;

    public void InitiateMission(MissionItemConfig config)
    {
        _statusButtonIcon = _statusButton.GetComponent<Image>()!;
        _config = config;
        _updateView = UpdateView;
        Status = MissionStatus.Finished;
        SetLocalized(_descriptionText, config.Levels[0].Description);
        _icon.Sprite = config.Icon;
    }

    public void UpdateInfo(MissionInfo info)
    {
        _info = info;
        UpdateView();
    }

    public int GetMissionId() => _config.Id;

    /// <summary>Bound to the status button.</summary>
    public void CollectReward()
    {
        if (Status != MissionStatus.RewardAvailable || _info == null)
        {
            Engine.Log.Error("Invalid status on mission " + _config.Id + ": must be reward available.");
            return;
        }
        var reward = _config.Levels[MissionItemConfig.NextRewardIndex(_info)].Reward;
        CollectRewardRequest?.Invoke(_config.Id, reward, _updateView);
    }

    /// <summary>
    /// Shows the oldest reached level whose reward waits (collectable), else the level being worked on,
    /// or, once every reward is collected, the last level as done.
    /// </summary>
    public void UpdateView()
    {
        if (_info == null) return;
        var info = _info;
        var levels = _config.Levels;
        MissionStatus status;
        int shown;
        if (_config.IsFinished(info)) { status = MissionStatus.Finished; shown = _config.LastLevelIndex; }
        else if (_config.HasRewardWaiting(info)) { status = MissionStatus.RewardAvailable; shown = MissionItemConfig.NextRewardIndex(info); }
        else { status = MissionStatus.InProgress; shown = info.CurrentLevelIndex; }

        var level = levels[shown];
        SetLocalized(_descriptionText, level.Description);
        _rewardIcon.Sprite = level.Reward.Type == Currency.Hardness.Hard ? _gemsSprite : _coinsSprite;
        _nextReward.Text = level.Reward.ToString();

        int done, needed;
        if (level.ShowCountOfItemsInsteadOfGoal)
        {
            // A reached level shows its count as full: the count itself restarts with every advance.
            needed = level.TotalItems;
            done = status == MissionStatus.InProgress ? Math.Clamp(info.CountOfAquaredItems, 0, needed) : needed;
        }
        else
        {
            int goal = _config.GetGoalForLevel(shown);
            int start = _config.Cumulative ? _config.GetLastFinishedGoal(shown) : 0;
            needed = goal - start;
            done = status == MissionStatus.InProgress ? Math.Clamp(info.TotalProgress - start, 0, needed) : needed;
        }
        _progressSlider.MaxValue = Math.Max(1, needed);
        _progressSlider.Value = done;
        _progressText.Text = done + " / " + needed;
        Status = status;
    }

    private void OnStatusChanged()
    {
        var look = _status switch
        {
            MissionStatus.RewardAvailable => _rewardAvailableStatusConfig,
            MissionStatus.Finished => _finishedStatusConfig,
            _ => _inProgressStatusConfig,
        };
        if (_status == MissionStatus.RewardAvailable) _progressSlider.Value = _progressSlider.MaxValue;
        _statusButtonIcon.Sprite = look.Sprite;
        _statusButtonIcon.Color = look.ButtonColor;
        SetLocalized(_statusButtonText, look.Text);
        _statusButtonText.Color = look.StatusTextColor;
        _statusButton.Interactable = look.Interactable;
        _sliderFill.Color = look.SliderColor;
        _progressText.Color = look.ProgressTextColor;
        _rewardGroup.Alpha = look.RewardGroupAlpha;
    }

    private void SetLocalized(Label label, string key)
    {
        label.FontName = _localization.FontFor(_localization.CurrentLanguage);
        label.Text = _localization.Get(key);
    }
}
