using Quorvil.Configs;
using Quorvil.Effects;
using Quorvil.Entities;
using Quorvil.Missions;
using Quorvil.Platform.Injection;
using Quorvil.Platform.Scene;

namespace Quorvil.UI.Missions;

/// <summary>
/// The missions window: one card per mission, refreshed each time the window opens and after each
/// collection. Collecting pays the level's reward through the balance effect.
/// </summary>
public sealed class MissionsWindow : BaseWindow
{
    /// <summary>Coins that fly from a collect button to the balance.</summary>
    public const int CoinsPerReward = 6;

    // Set by the window's layout.
    public Transform _missionItemsContainer = null!;
    public Template _missionItemTemplate = null!;

    private MissionsManager _missionsManager = null!;
    private MissionsConfig _missionsConfig = null!;
    private PlayerData _playerData = null!;
    private ChangeBalanceEffect _changeBalanceEffect = null!;
    private readonly List<MissionUiItem> _uiItems = new();

    /// <summary>The cards, in mission id order.</summary>
    public IReadOnlyList<MissionUiItem> Cards => _uiItems;

    public void Setup(MissionsManager missionsManager, MissionsConfig missionsConfig, PlayerData playerData, ChangeBalanceEffect changeBalanceEffect, DiContainer container)
    {
        _missionsManager = missionsManager;
        _missionsConfig = missionsConfig;
        _playerData = playerData;
        _changeBalanceEffect = changeBalanceEffect;
        foreach (var mission in _missionsConfig.Missions)
        {
            var card = container.InstantiateComponent<MissionUiItem>(_missionItemTemplate, _missionItemsContainer);
            card.GameObject.Name = "Mission " + mission.Id;
            card.InitiateMission(mission);
            card.CollectRewardRequest += MissionUiItemInstanceOnCollectRewardRequest;
            _uiItems.Add(card);
        }
    }

    public override void Show(Action? onComplete)
    {
        foreach (var card in _uiItems) card.UpdateInfo(_missionsManager.GetPlayerMissionProgress(card.GetMissionId()));
        base.Show(onComplete);
    }

    private void MissionUiItemInstanceOnCollectRewardRequest(int missionId, Currency reward, Action? onComplete)
    {
        // The manager refuses a level that was not reached, so nothing is paid twice.
        if (!_missionsManager.OnMissionRewardReceived(missionId)) return;
        _playerData.ChangeCurrency(reward);
        var card = _uiItems[missionId];
        // A canvas object's world position is its screen point: the coins start at the button.
        _changeBalanceEffect.Show(reward, card._statusButton.Transform.Position, screenSpace: true, CoinsPerReward);
        card.UpdateInfo(_missionsManager.GetPlayerMissionProgress(missionId));
        onComplete?.Invoke();
    }
}
