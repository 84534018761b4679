using System.Text.Json;
using Quorvil.Configs;
using Quorvil.Entities;
using Quorvil.Platform;
using Quorvil.Platform.Injection;
using Quorvil.Platform.Localization;
using Quorvil.Platform.Logging;
using Quorvil.Platform.Scene;
using Quorvil.Platform.UI;

namespace Quorvil.UI;

/// <summary>A label that shows a localization key's text in the current language's font, and follows every language switch.</summary>
public sealed class LocalizedText : Component
{
    /// <summary>Editor data: the key.</summary>
    public string Key = "";

    private ILocalization? _localization;
    private Label? _label;

    public void Setup(ILocalization localization) => _localization = localization;

    protected override void Awake()
    {
        _label = GetComponent<Label>();
        if (_localization == null) return;
        _localization.LanguageChanged += OnLanguageChanged;
        Refresh();
    }

    protected override void OnDestroy()
    {
        if (_localization != null) _localization.LanguageChanged -= OnLanguageChanged;
    }

    private void OnLanguageChanged(string language) => Refresh();

    public void Refresh()
    {
        if (_label == null || _localization == null) return;
        _label.FontName = _localization.FontFor(_localization.CurrentLanguage);
        _label.Text = _localization.Get(Key);
    }
}

/// <summary>Plays the generic click when the button on the same object is pressed.</summary>
public sealed class ClickSound : Component
{
    /// <summary>Editor data: the alternative click instead of the plain one.</summary>
    public bool Alternative;

    private IUiSounds? _sounds;

    public void Setup(IUiSounds sounds) => _sounds = sounds;

    protected override void Awake()
    {
        var button = GetComponent<Button>();
        if (button == null || _sounds == null) return;
        var sounds = _sounds;
        if (Alternative) button.OnClick.AddListener(sounds.PlayButtonClickAlter);
        else button.OnClick.AddListener(sounds.PlayButtonClick);
    }
}

/// <summary>Stacks the active children from the top of the rectangle down, centred, with a gap between them.</summary>
public sealed class VerticalStack : LayoutController
{
    public float Spacing = 24f;
    public float TopPadding;

    public override void Rebuild()
    {
        var root = LayoutTarget;
        float y = -TopPadding;
        for (int i = 0; i < root.ChildCount; i++)
        {
            if (root.GetChild(i) is not RectTransform child || !child.GameObject.ActiveSelf) continue;
            float height = child.Size.Y;
            child.AnchorMin = new Vec2(0.5f, 1f);
            child.AnchorMax = new Vec2(0.5f, 1f);
            child.AnchoredPosition = new Vec2(0, y - height * (1f - child.Pivot.Y));
            y -= height + Spacing;
        }
    }
}

/// <summary>
/// Fills what the windows need and nobody else has bound yet: until the advertising manager, the
/// camera controller, the sound manager and the house are in the scene, quiet stand-ins keep the
/// windows working (each logs once that it stands in). The animation timings are read from
/// content/animation.json when no one bound them. Install it after every other installer of the scene.
/// </summary>
public sealed class WindowsFallbackInstaller : IInstaller
{
    public void InstallBindings(DiContainer container)
    {
        var log = container.TryResolve<ILog>() ?? NullLog.Instance;
        if (!container.HasBinding<IBannerAds>() || !container.HasBinding<INativeAds>() || !container.HasBinding<IFreeBoxAd>())
        {
            var ads = new NoAds(log);
            if (!container.HasBinding<IBannerAds>()) container.BindInstance<IBannerAds>(ads);
            if (!container.HasBinding<INativeAds>()) container.BindInstance<INativeAds>(ads);
            if (!container.HasBinding<IFreeBoxAd>()) container.BindInstance<IFreeBoxAd>(ads);
        }
        if (!container.HasBinding<IWindowCamera>()) container.BindInstance<IWindowCamera>(new FixedCamera(log));
        if (!container.HasBinding<IUiSounds>()) container.BindInstance<IUiSounds>(new SilentSounds(log));
        if (!container.HasBinding<IHouseView>()) container.BindMethod<IHouseView>(c => new RecordOnlyHouse(c.Resolve<PlayerData>(), log));
        if (!container.HasBinding<WebLinks>()) container.BindInstance(new WebLinks());
        if (!container.HasBinding<ItemAnimationConfig>())
        {
            string folder = container.TryResolve<Quorvil.Scenes.GameOptions>()?.ContentFolder ?? ContentLoader.DefaultFolder;
            container.BindInstance(AnimationConfigFile.Load(Path.Combine(folder, AnimationConfigFile.FileName)));
        }
    }

    private abstract class StandIn
    {
        private readonly ILog _log;
        private bool _told;
        protected StandIn(ILog log) => _log = log;

        protected void Tell(string what)
        {
            if (_told) return;
            _told = true;
            _log.Warning(what);
        }
    }

    private sealed class NoAds(ILog log) : StandIn(log), IBannerAds, INativeAds, IFreeBoxAd
    {
        public void ShowBanner() => Tell("No advertising manager is in the scene: banners are not shown");
        public void HideBanner() { }
        public bool LoadNative(GameObject view) => false;
        public void DisposeNativeAd() { }
        public void ShowOpenFreeRewarded(Action<bool> onAdClosed) => Tell("No advertising manager is in the scene: rewarded advertisements are not shown");
    }

    private sealed class FixedCamera(ILog log) : StandIn(log), IWindowCamera
    {
        public void Enable() => Tell("No camera controller is in the scene: the camera stays where it is");
        public void Disable() { }
        public void ResetCamera() { }
        public void RestoreCamera() { }
    }

    private sealed class SilentSounds(ILog log) : StandIn(log), IUiSounds
    {
        public void PlayButtonClick() => Tell("No sound manager is in the scene: buttons are silent");
        public void PlayButtonClickAlter() => PlayButtonClick();
        public void PlayNegative() => PlayButtonClick();
    }

    // Switching houses changes the record and tells the listeners; there is no scene house to rebuild.
    private sealed class RecordOnlyHouse(PlayerData playerData, ILog log) : StandIn(log), IHouseView
    {
        public event Action<HouseData>? Set;

        public void ShowCurrentPlayerHouse()
        {
            Tell("No house object is in the scene: switching houses only changes the record");
            Set?.Invoke(playerData.GetCurrentHouse());
        }
    }
}

/// <summary>Reads the animation timings (content/animation.json): glide and turn times and their easing curves.</summary>
public static class AnimationConfigFile
{
    public const string FileName = "animation.json";

    private sealed class KeyDto
    {
        public float Time { get; set; }
        public float Value { get; set; }
        public float InTangent { get; set; }
        public float OutTangent { get; set; }
    }

    private sealed class FileDto
    {
        public float MoveTime { get; set; } = 0.2f;
        public KeyDto[]? MoveCurve { get; set; }
        public float RotationTime { get; set; } = 0.2f;
        public KeyDto[]? RotationCurve { get; set; }
    }

    /// <summary>The timings in the file; a missing file gives the defaults, a malformed one throws naming the file and place.</summary>
    public static ItemAnimationConfig Load(string path)
    {
        var config = new ItemAnimationConfig();
        if (!File.Exists(path)) return config;
        FileDto dto;
        try
        {
            dto = JsonSerializer.Deserialize<FileDto>(File.ReadAllBytes(path), new JsonSerializerOptions { UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Disallow })
                ?? throw new Platform.Json.ContentException(path, "at $", "the file holds null; write the timings object.");
        }
        catch (JsonException e)
        {
            throw new Platform.Json.ContentException(path, "at " + (e.Path ?? "$"), e.Message);
        }
        config.MoveTime = dto.MoveTime;
        config.RotationTime = dto.RotationTime;
        if (dto.MoveCurve is { Length: > 0 } move) config.MoveCurve = Curve(move);
        if (dto.RotationCurve is { Length: > 0 } turn) config.RotationCurve = Curve(turn);
        return config;
    }

    private static AnimationCurve Curve(KeyDto[] keys)
    {
        var frames = new Keyframe[keys.Length];
        for (int i = 0; i < keys.Length; i++) frames[i] = new Keyframe(keys[i].Time, keys[i].Value, keys[i].InTangent, keys[i].OutTangent);
        return new AnimationCurve(frames);
    }
}
