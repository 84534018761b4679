using Quorvil.Platform.Logging;
using Quorvil.Controllers;
using Quorvil.Entities;
using Quorvil.Sound;
using Quorvil.Platform.Scene;

namespace Quorvil.UI;

/// <summary>
/// The base of every window and popup. Opening and closing animate the window's parts through its
/// <see cref="Animatable"/>; per-window flags decide the banner, the camera and which scene objects
/// are switched while the window is open. There is no window stack: windows show and hide each other.
/// </summary>
public class BaseWindow : Component
{
    // Editor data.
    public bool _hasBanner;
    public bool _requestsBannerOnExit;
    public bool _allowsCameraScroll;
    public bool _resetsCamera;
    public bool _allowsCameraScrollOnexit;
    public bool _ignoresAllSettings;
    public List<GameObject> _objectsToEnableWhenShown = new();
    public List<GameObject> _objectsToDisableWhenShown = new();

    private Animatable? _animatable;

    protected AdsManager AdsManager { get; private set; } = null!;
    protected CameraController CameraController { get; private set; } = null!;
    protected SoundManager SoundManager { get; private set; } = null!;
    protected PlayerData PlayerData { get; private set; } = null!;

    /// <summary>Open from its <see cref="Show(Action?)"/> until its <see cref="Hide(Action?)"/> (the animations included).</summary>
    public bool IsOpen { get; private set; }

    /// <summary>The window's animator, found on the same object on first use.</summary>
    public Animatable? Animatable => _animatable ??= GetComponent<Animatable>();

    /// <summary>Injection: the four collaborators every window has.</summary>
    public void Setup(AdsManager adsManager, CameraController cameraController, SoundManager soundManager, PlayerData playerData)
    {
        AdsManager = adsManager;
        CameraController = cameraController;
        SoundManager = soundManager;
        PlayerData = playerData;
    }

    public virtual void Show() => Show(null);

    public virtual void Hide() => Hide(null);

    /// <summary>Opens the window: objects and camera switch at once, the banner once the animation has ended.</summary>
    public virtual void Show(Action? onComplete)
    {
        IsOpen = true;
        Animate(true, () =>
        {
            if (!_ignoresAllSettings)
            {
                if (_hasBanner) AdsManager.ShowBanner();
                else AdsManager.HideBanner();
            }
            onComplete?.Invoke();
        });
        SetAll(_objectsToEnableWhenShown, true);
        SetAll(_objectsToDisableWhenShown, false);
        if (_allowsCameraScroll) CameraController.Enable();
        else CameraController.Disable();
        if (_resetsCamera) CameraController.ResetCamera();
    }

    /// <summary>Closes the window: everything stays as it is until the animation has ended, then the exit settings apply.</summary>
    public virtual void Hide(Action? onComplete)
    {
        IsOpen = false;
        Animate(false, () =>
        {
            SetAll(_objectsToEnableWhenShown, false);
            SetAll(_objectsToDisableWhenShown, true);
            if (!_ignoresAllSettings)
            {
                if (_requestsBannerOnExit) AdsManager.ShowBanner();
                if (_allowsCameraScrollOnexit) CameraController.Enable();
                if (_resetsCamera) CameraController.RestoreCamera();
            }
            onComplete?.Invoke();
        });
    }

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

    private static void SetAll(List<GameObject> objects, bool active)
    {
        foreach (var go in objects)
            if (go != null && go.IsAlive) go.SetActive(active);
    }
}
