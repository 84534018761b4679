using Quorvil.Platform.Logging;
using Quorvil.Controllers;
using Quorvil.Entities;
using Quorvil.Sound;
using Quorvil.Platform.Scene;

namespace Quorvil.UI;

/// <summary>
/// The base of every window and popup. Opening and closing animate the window's parts through its
/// <see cref="Animatable"/>; its <see cref="Policy"/> (set by its layout) decides the banner, the
/// camera and which scene objects are switched while it is open, and the <see cref="WindowHost"/>
/// applies it. There is no window stack: windows show and hide each other.
/// </summary>
public class BaseWindow : Component
{
    private Animatable? _animatable;
    private WindowHost? _host;

    /// <summary>The window's banner, camera and object decisions.</summary>
    public WindowPolicy Policy { get; set; } = new();

    // The policy under the names the windows' own code has always used.
    public bool _hasBanner { get => Policy.HasBanner; set => Policy.HasBanner = value; }
    public bool _requestsBannerOnExit { get => Policy.RequestsBannerOnExit; set => Policy.RequestsBannerOnExit = value; }
    public bool _allowsCameraScroll { get => Policy.AllowsCameraScroll; set => Policy.AllowsCameraScroll = value; }
    public bool _resetsCamera { get => Policy.ResetsCamera; set => Policy.ResetsCamera = value; }
    public bool _allowsCameraScrollOnexit { get => Policy.AllowsCameraScrollOnExit; set => Policy.AllowsCameraScrollOnExit = value; }
    public bool _ignoresAllSettings { get => Policy.IgnoresAllSettings; set => Policy.IgnoresAllSettings = value; }
    public List<GameObject> _objectsToEnableWhenShown => Policy.ObjectsToEnableWhenShown;
    public List<GameObject> _objectsToDisableWhenShown => Policy.ObjectsToDisableWhenShown;

    protected AdsManager AdsManager { get; private set; } = null!;
    protected CameraController CameraController { get; private set; } = null!;
    protected SoundManager SoundManager { get; private set; } = null!;
    protected PlayerData PlayerData { get; private set; } = null!;

    /// <summary>The service that applies the policy; a window made outside a scene container gets one of its own.</summary>
    protected WindowHost Host => _host ??= new WindowHost(AdsManager, CameraController);

    /// <summary>The window's animator, found on the same object on first use.</summary>
    public Animatable? Animatable => _animatable ??= GetComponent<Animatable>();

    /// <summary>Whether the window is open: shown and not hidden since.</summary>
    public bool IsOpen { get; private set; }

    /// <summary>Injection: the four collaborators every window has, and the scene's window host.</summary>
    public void Setup(AdsManager adsManager, CameraController cameraController, SoundManager soundManager, PlayerData playerData,
        WindowHost? windowHost = null)
    {
        AdsManager = adsManager;
        CameraController = cameraController;
        SoundManager = soundManager;
        PlayerData = playerData;
        _host = windowHost;
    }

    public virtual void Show() => Show(null);

    public virtual void Hide() => Hide(null);

    /// <summary>Opens the window: objects and camera switch at once, the banner once the animation has ended.</summary>
    public virtual void Show(Action? onComplete)
    {
        var policy = Policy;
        Animate(true, () =>
        {
            Host.Opened(policy);
            onComplete?.Invoke();
        });
        IsOpen = true;
        Host.Opening(this, policy);
    }

    /// <summary>Closes the window: everything stays as it is until the animation has ended, then the exit settings apply.</summary>
    public virtual void Hide(Action? onComplete)
    {
        var policy = Policy;
        Animate(false, () =>
        {
            Host.Closed(policy);
            onComplete?.Invoke();
        });
        IsOpen = false;
        Host.Closing(this);
    }

    /// <summary>The back key (Escape) while this is the topmost open window: closes it. Windows that must ask first override it.</summary>
    public virtual void OnBack() => Hide();

    private void Animate(bool forward, Action completion)
    {
        var animatable = Animatable;
        if (animatable == null)
        {
            // A window without its animator still opens and closes, just without the glide.
            Engine.Log.Error($"Window '{Name}' has no {nameof(UI.Animatable)} on its object; add one so it can animate. Applying its settings at once.");
            completion();
            return;
        }
        animatable.AnimateTargets(forward, completion);
    }
}
