using Quorvil.Missions;
using Quorvil.Platform.Scene;
using Quorvil.Platform.Storage;
using Quorvil.Platform.UI;

namespace Quorvil.UI.Missions;

/// <summary>
/// The small badge on the menu's Missions button: how many reached levels wait to be collected. The
/// number is counted from the missions themselves, so it never drifts below zero, forgets the last
/// level, or outlives a reset; it is also kept in the preferences under "MissionCounter".
/// </summary>
public sealed class MissionAlertBadge : Component
{
    public const string CounterKey = "MissionCounter";

    // Set by the layout.
    public GameObject _icon = null!;
    public Label _textCounter = null!;

    private MissionsManager _missionsManager = null!;
    private IPreferences _preferences = null!;

    public void Setup(MissionsManager missionsManager, IPreferences preferences)
    {
        _missionsManager = missionsManager;
        _preferences = preferences;
    }

    /// <summary>The number the badge shows (0 when hidden).</summary>
    public int Count { get; private set; }

    protected override void Start()
    {
        _missionsManager.Changed += UpdateView;
        UpdateView();
    }

    protected override void OnDestroy()
    {
        if (_missionsManager != null) _missionsManager.Changed -= UpdateView;
    }

    public void UpdateView()
    {
        int count = _missionsManager.RewardsWaiting();
        if (count != Count || _preferences.GetInt(CounterKey, 0) != count) _preferences.SetInt(CounterKey, count);
        Count = count;
        _icon.SetActive(count > 0);
        if (count > 0) _textCounter.Text = count > 99 ? "99+" : count.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
