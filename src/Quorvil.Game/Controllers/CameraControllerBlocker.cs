using Quorvil.Platform.Scene;
using Quorvil.Platform.UI;

namespace Quorvil.Controllers;

/// <summary>
/// On a screen control that can be dragged (a list): while it is dragged, the house camera does not pan.
/// </summary>
public sealed class CameraControllerBlocker : Component, IBeginDragHandler, IEndDragHandler
{
    private CameraController? _cameraController;

    /// <summary>Injection: the camera to hold still.</summary>
    public void Setup(CameraController cameraController) => _cameraController = cameraController;

    public void OnBeginDrag(PointerEventData e) => _cameraController?.Disable();

    public void OnEndDrag(PointerEventData e) => _cameraController?.Enable();
}
