using Quorvil.Configs;
using Quorvil.Entities;
using Quorvil.Platform;
using Quorvil.Platform.Device;
using Quorvil.Platform.Scene;
using Quorvil.Platform.Timers;
using Quorvil.Platform.Tweening;
using Quorvil.Platform.UI;

namespace Quorvil.UI.Settings;

/// <summary>An animated on/off switch: the knob slides and the coloured bar grows; a press flips it.</summary>
public sealed class CustomToggle : Component, IPointerClickHandler
{
    public const float OnKnobX = 40f, OffKnobX = -50f;
    public const float OnFillWidth = 260f, OffFillWidth = 80f;
    public const float SwitchSeconds = 0.2f;

    // Set by the settings layout.
    public RectTransform Fill = null!;
    public Transform Handle = null!;

    /// <summary>Raised with the new state after every switch.</summary>
    public event Action<bool>? OnToggle;

    private bool _isEnabled;
    private ItemAnimationConfig _itemAnimationConfig = null!;

    public bool IsEnabled => _isEnabled;

    public void Setup(ItemAnimationConfig itemAnimationConfig) => _itemAnimationConfig = itemAnimationConfig;

    public void OnPointerClick(PointerEventData e) => Switch();

    /// <summary>Flips the state, animates to it and reports it.</summary>
    public void Switch()
    {
        bool on = !_isEnabled;
        var curve = _itemAnimationConfig.RotationCurve;
        Handle.LocalMoveXTo(on ? OnKnobX : OffKnobX, SwitchSeconds).SetEase(curve);
        Tweens.To(Fill, static r => r.Rect.Width, static (r, w) => r.SetSizeWithCurrentAnchors(RectAxis.Horizontal, w), on ? OnFillWidth : OffFillWidth, SwitchSeconds)
            .SetEase(curve);
        _isEnabled = on;
        OnToggle?.Invoke(on);
    }
}

/// <summary>A language flag of the settings screen: pops in when the panel opens, chooses its language when pressed.</summary>
public sealed class SettingFlagAnimation : Component, IPointerClickHandler
{
    public static readonly Vec3 MarkOffset = new(70, 70, 0);
    public const float PopSeconds = 0.35f, StaggerSeconds = 0.05f, PressScale = 1.15f, PressHalfSeconds = 0.15f;

    /// <summary>The panel's mark, set by the settings layout.</summary>
    public Transform? Mark;

    private Transform? _flag;
    private ItemAnimationConfig _itemAnimationConfig = null!;
    private PlayerData _playerData = null!;
    private TimerService? _timers;
    private IRandom? _random;

    public void Setup(ItemAnimationConfig itemAnimationConfig, PlayerData playerData, TimerService? timers = null, IRandom? random = null)
    {
        _itemAnimationConfig = itemAnimationConfig;
        _playerData = playerData;
        _timers = timers;
        _random = random;
    }

    protected override void Awake() => _flag = Transform.ChildCount > 0 ? Transform.GetChild(0) : null;

    protected override void OnEnable()
    {
        if (_flag == null) return;
        var flag = _flag;
        flag.LocalScale = Vec3.Zero;
        float jitter = _random?.Range(0.1f, 0.3f) ?? 0.2f;
        float delay = jitter + StaggerSeconds * Transform.GetSiblingIndex();
        var curve = _itemAnimationConfig.RotationCurve;
        void Pop() => flag.ScaleTo(1f, PopSeconds).SetEase(curve);
        if (_timers != null) _timers.After(this, delay, Pop);
        else Tweens.Delay(flag, delay, Pop);
    }

    public void OnPointerClick(PointerEventData e) => Choose();

    /// <summary>Chooses this flag's language: a small bounce, the mark moves here, the language switches at once.</summary>
    public void Choose()
    {
        Tweens.Sequence(Transform)
            .Append(Transform.ScaleTo(PressScale, PressHalfSeconds))
            .Append(Transform.ScaleTo(1f, PressHalfSeconds));
        if (Mark != null) Mark.LocalPosition = Transform.LocalPosition + MarkOffset;
        _playerData.Settings.Language = GameObject.Name;
    }
}

/// <summary>Switches other objects on and off together with its own object (a panel's backdrop and overlay).</summary>
public sealed class ActiveLink : Component
{
    public List<GameObject> Linked = new();

    protected override void OnEnable() { foreach (var go in Linked) go?.SetActive(true); }

    protected override void OnDisable() { foreach (var go in Linked) if (go != null && go.IsAlive) go.SetActive(false); }
}
