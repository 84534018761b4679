using Quorvil.Platform.Scene;
using Quorvil.Platform.UI;
using Quorvil.UI;

namespace Quorvil.Controllers;

/// <summary>
/// On a screen control that can be dragged (a list): while it is dragged, the house camera does not pan.
/// The window host owns the camera's switch, so a drag that ends inside a window that keeps the
/// house still does not switch the camera back on.
/// </summary>
public sealed class CameraControllerBlocker : Component, IBeginDragHandler, IEndDragHandler
{
    private CameraController? _cameraController;
    private WindowHost? _windows;
    private bool _holding;

    /// <summary>Injection: the camera to hold still and the scene's window host that switches it.</summary>
    public void Setup(CameraController cameraController, WindowHost? windowHost = null)
    {
        _cameraController = cameraController;
        _windows = windowHost;
    }

    public void OnBeginDrag(PointerEventData e)
    {
        if (_holding) return;
        _holding = true;
        if (_windows != null) _windows.HoldCamera();
        else _cameraController?.Disable(); // outside a scene container there is no host to ask
    }

    public void OnEndDrag(PointerEventData e) => Release();

    // A list switched off mid-drag never sends its end.
    protected override void OnDisable() => Release();

    private void Release()
    {
        if (!_holding) return;
        _holding = false;
        if (_windows != null) _windows.ReleaseCamera();
        else _cameraController?.Enable();
    }
}
