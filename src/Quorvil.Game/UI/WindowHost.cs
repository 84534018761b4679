using Quorvil.Controllers;
using Quorvil.Platform.Scene;
using Quorvil.Platform.UI;

namespace Quorvil.UI;

/// <summary>
/// Applies every window's <see cref="WindowPolicy"/> and is the one owner of the camera's touch
/// control: windows say whether the house may be panned, drags on screen lists hold it still for
/// their length, and only this service switches the camera. It also knows which windows are open,
/// so the back key closes the topmost one first.
/// </summary>
public sealed class WindowHost
{
    private readonly AdsManager? _ads;
    private readonly CameraController? _camera;
    private readonly List<BaseWindow> _open = new();
    private bool _windowsAllowCamera = true;
    private int _holds;

    public WindowHost(AdsManager? ads, CameraController? camera)
    {
        _ads = ads;
        _camera = camera;
    }

    /// <summary>Whether the open windows let the player pan and zoom (drags aside).</summary>
    public bool WindowsAllowCamera => _windowsAllowCamera;

    /// <summary>Drags holding the camera still right now.</summary>
    public int CameraHolds => _holds;

    /// <summary>The open windows, oldest first.</summary>
    public IReadOnlyList<BaseWindow> OpenWindows => _open;

    // ------------------------------------------------------------------ policy

    /// <summary>At the start of a window's show: objects and camera switch at once.</summary>
    public void Opening(BaseWindow window, WindowPolicy policy)
    {
        _open.Remove(window);
        _open.Add(window);
        SetAll(policy.ObjectsToEnableWhenShown, true);
        SetAll(policy.ObjectsToDisableWhenShown, false);
        AllowCamera(policy.AllowsCameraScroll);
        if (policy.ResetsCamera) _camera?.ResetCamera();
    }

    /// <summary>When a window's show animation has ended: the banner decision.</summary>
    public void Opened(WindowPolicy policy)
    {
        if (policy.IgnoresAllSettings || _ads == null) return;
        if (policy.HasBanner) _ads.ShowBanner();
        else _ads.HideBanner();
    }

    /// <summary>At the start of a window's hide: it no longer counts as open; nothing else changes yet.</summary>
    public void Closing(BaseWindow window) => _open.Remove(window);

    /// <summary>
    /// When a window's hide animation has ended: its objects switch back and its exit settings apply.
    /// A window never hides the banner or stills the camera on exit; the next window's show decides those.
    /// </summary>
    public void Closed(WindowPolicy policy)
    {
        SetAll(policy.ObjectsToEnableWhenShown, false);
        SetAll(policy.ObjectsToDisableWhenShown, true);
        if (policy.IgnoresAllSettings) return;
        if (policy.RequestsBannerOnExit) _ads?.ShowBanner();
        if (policy.AllowsCameraScrollOnExit) AllowCamera(true);
        if (policy.ResetsCamera) _camera?.RestoreCamera();
    }

    // ------------------------------------------------------------------ camera

    /// <summary>A window's (or a screen's) say on touch control.</summary>
    public void AllowCamera(bool allowed)
    {
        _windowsAllowCamera = allowed;
        ApplyCamera();
    }

    /// <summary>Holds the camera still until the matching <see cref="ReleaseCamera"/> (a drag on a list).</summary>
    public void HoldCamera()
    {
        _holds++;
        ApplyCamera();
    }

    public void ReleaseCamera()
    {
        if (_holds > 0) _holds--;
        ApplyCamera();
    }

    private void ApplyCamera()
    {
        if (_camera == null) return;
        if (_windowsAllowCamera && _holds == 0) _camera.Enable();
        else _camera.Disable();
    }

    // ------------------------------------------------------------------ back key

    /// <summary>
    /// The topmost open window: the one on the highest canvas, the last opened among equals;
    /// null when none is open.
    /// </summary>
    public BaseWindow? Topmost()
    {
        BaseWindow? top = null;
        int topOrder = int.MinValue;
        for (int i = 0; i < _open.Count; i++)
        {
            var window = _open[i];
            if (!window.IsAlive || !window.GameObject.ActiveInHierarchy) continue;
            int order = window.GetComponentInParent<Canvas>()?.SortOrder ?? 0;
            if (order < topOrder) continue;
            top = window;
            topOrder = order;
        }
        return top;
    }

    /// <summary>The back key: the topmost window handles it (most close; the main menu asks to quit).</summary>
    public void Back()
    {
        _open.RemoveAll(w => !w.IsAlive);
        Topmost()?.OnBack();
    }

    private static void SetAll(List<GameObject> objects, bool active)
    {
        foreach (var go in objects)
            if (go != null && go.IsAlive) go.SetActive(active);
    }
}
