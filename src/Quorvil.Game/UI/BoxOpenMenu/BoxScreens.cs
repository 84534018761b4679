using Quorvil.Missions;
using Quorvil.Configs;
using Quorvil.Entities;
using Quorvil.Platform.Scene;
using Quorvil.Platform.Audio.Synthesis;
using Quorvil.Platform.Device;
using Quorvil.Platform.Localization;
using Quorvil.Platform.Logging;
using Quorvil.Platform.Storage;
using Quorvil.Scenes;

namespace Quorvil.UI.BoxOpenMenu;

/// <summary>
/// The box screens and their popups, as the menu scene binds them. The two screens share one type,
/// so they are reached through this record (<see cref="Basic"/>, <see cref="Special"/>) rather than
/// by type; mission progress subscribes to each one's <see cref="BoxOpenController.BoxOpened"/>.
/// </summary>
public sealed class BoxScreens
{
    public required BoxOpenController Basic { get; init; }
    public required BoxOpenController Special { get; init; }
    public required BoxInfoPopup Info { get; init; }
    public required BecomeRichPopup BecomeRich { get; init; }
    public required FreeGemsPopup FreeGems { get; init; }
    public required OpeningHistoryPopup History { get; init; }
    public required FreeGemsButtonDeactivator FreeGemsButton { get; init; }
    public required OpeningGuard Guard { get; init; }
    public required LootboxSettings Settings { get; init; }

    /// <summary>Gems the free-gems popup grants for one advertisement.</summary>
    public const int FreeGemsReward = 5;

    public IEnumerable<BoxOpenController> Screens { get { yield return Basic; yield return Special; } }

    /// <summary>
    /// Builds the screens into the menu scene's windows, binds what they share, wires the main menu's
    /// "Boxes", "Special boxes" and "Free gems" buttons, and finishes an opening a closed window or a
    /// killed process left behind.
    /// </summary>
    public static BoxScreens Build(MenuWindows windows)
    {
        BoxScreens? screens = null;
        foreach (var built in BuildInSteps(windows)) screens = built;
        return screens!;
    }

    /// <summary>
    /// <see cref="Build"/> in four steps (the guard and the boxes' table, each screen, the popups and
    /// the wiring), so a loading screen can draw a frame between them; the record comes with the last.
    /// </summary>
    public static IEnumerable<BoxScreens?> BuildInSteps(MenuWindows windows)
    {
        ArgumentNullException.ThrowIfNull(windows);
        var project = windows.Project ?? throw new InvalidOperationException($"{nameof(BoxScreens)} needs the project container to read the boxes and the catalogue.");
        var options = project.Resolve<GameOptions>();
        var catalogue = project.Resolve<InventoryConfig>();
        var log = project.Resolve<ILog>();
        string folder = options.ContentFolder ?? ContentLoader.DefaultFolder;
        var settings = project.TryResolve<GameContent>()?.Boxes ?? LootboxSettingsLoader.Load(Path.Combine(folder, LootboxSettingsLoader.FileName), catalogue);
        var sounds = project.TryResolve<SoundBankLoad>() is { IsDone: true } load ? load.Bank : null;
        var guard = new OpeningGuard(project.Resolve<DataFolder>(), project.Resolve<PlayerData>(), catalogue, log,
            project.TryResolve<Quorvil.Platform.Device.IClock>(), project.TryResolve<IPreferences>(), project.TryResolve<ILocalization>());
        guard.Recover();
        yield return null;

        var canvases = windows.Canvases;
        int Places(IEnumerable<ItemType> sequence)
        {
            int most = 1;
            foreach (var type in sequence) most = Math.Max(most, settings.Find(type)?.DroppedItemCount ?? 0);
            return most;
        }
        var basic = BoxOpenLayout.Build(canvases.Windows, BoxType.Basic, Places(LootboxSettingsLoader.BasicSequence), sounds);
        yield return null;
        var special = BoxOpenLayout.Build(canvases.Windows, BoxType.Special, Places(LootboxSettingsLoader.SpecialSequence), sounds);
        yield return null;
        var info = BoxInfoPopupLayout.Build(canvases.Popups);
        var rich = RewardPopupsLayout.BuildBecomeRich(canvases.Popups);
        var gems = RewardPopupsLayout.BuildFreeGems(canvases.Popups, FreeGemsReward);
        var history = OpeningHistoryPopupLayout.Build(canvases.Popups);
        var deactivator = canvases.Menu.AddComponent<FreeGemsButtonDeactivator>();
        deactivator._boxOpenController = basic;
        deactivator._specialBoxController = special;
        deactivator.FreeGemsButton = windows.Buttons.FreeGems.GameObject;

        var screens = new BoxScreens
        {
            Basic = basic, Special = special, Info = info, BecomeRich = rich, FreeGems = gems, History = history,
            FreeGemsButton = deactivator, Guard = guard, Settings = settings,
        };
        windows.Add(screens);
        windows.Add(settings);
        windows.Add(guard);
        windows.Add(info);
        windows.Add(rich);
        windows.Add(gems);
        windows.Add(history);

        var house = basic.Engine.FindObjectOfType<House>(includeInactive: true);
        foreach (var screen in screens.Screens)
        {
            var s = screen;
            if (house != null) s.HiddenWhileCovered.Add(house.GameObject);
            foreach (var card in s._boxCards)
            {
                var c = card;
                c.InfoButton?.OnClick.AddListener(() => { c.OpenBoxInfoPopup(); info.Show(); });
            }
            s.HistoryButton?.OnClick.AddListener(history.Show);
            s.Closed += deactivator.Activate;
        }
        if (FindIn(windows.Settings.Transform, Quorvil.UI.Settings.SettingsLayout.AskBeforeGemsRowName) is { } row
            && row.GetComponentInChildren<Quorvil.UI.Settings.CustomToggle>(includeInactive: true) is { } toggle)
            toggle.GameObject.AddComponent<GemQuestionSwitch>().Toggle = toggle;
        windows.Buttons.BasicBox.OnClick.AddListener(basic.Show);
        windows.Buttons.SpecialBox.OnClick.AddListener(special.Show);
        windows.Buttons.FreeGems.OnClick.AddListener(gems.Show);
        yield return screens;
    }

    private static Quorvil.Platform.Scene.GameObject? FindIn(Quorvil.Platform.Scene.Transform t, string name)
    {
        if (t.GameObject.Name == name) return t.GameObject;
        for (int i = 0; i < t.ChildCount; i++)
            if (FindIn(t.GetChild(i), name) is { } found) return found;
        return null;
    }
}
