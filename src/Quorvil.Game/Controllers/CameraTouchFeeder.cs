using Quorvil.Platform.Input;
using Quorvil.Platform.Scene;

namespace Quorvil.Controllers;

/// <summary>
/// Hands the frame's touches to the camera while nothing else does: the placement controller takes
/// this over in the edit mode, and disables the feeder while it runs.
/// </summary>
public sealed class CameraTouchFeeder : Component
{
    private CameraController? _camera;
    private InputSystem? _input;

    private void Setup(CameraController camera, InputSystem? input = null)
    {
        _camera = camera;
        _input = input;
    }

    protected override void Update()
    {
        if (_camera != null && _input != null) _camera.DragAndZoom(_input);
    }
}
