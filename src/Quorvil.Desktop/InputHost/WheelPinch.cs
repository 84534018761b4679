using Quorvil.Platform;
using Quorvil.Platform.Input;

namespace Quorvil.Desktop.InputHost;

/// <summary>
/// Turns wheel steps into a two-finger pinch about the cursor, so the camera's own pinch arithmetic
/// zooms: the first frame puts two fingers down (the camera notes them), later frames spread them
/// (wheel away from the user: zoom in) or bring them together, and a frame without wheel lifts them.
/// </summary>
internal sealed class WheelPinch
{
    /// <summary>Finger distance a pinch starts at, in pixels.</summary>
    public const float StartDistance = 200f;

    /// <summary>Distance ratio per wheel step.</summary>
    public const float StepFactor = 1.15f;

    private float _distance;
    private float _pending = 1f;
    private Vec2 _centre;

    public bool Active => _distance > 0;

    /// <summary>Adds this frame's fingers to <paramref name="snapshot"/>; returns whether a pinch is on.</summary>
    public bool Step(ref InputSnapshot snapshot, float wheel, Vec2 cursor)
    {
        if (wheel != 0 && float.IsFinite(wheel)) _pending *= MathF.Pow(StepFactor, Math.Clamp(wheel, -10f, 10f));
        if (_distance <= 0)
        {
            if (_pending == 1f) return false;
            _distance = StartDistance;
            _centre = cursor;
        }
        else if (_pending != 1f)
        {
            _distance = Math.Clamp(_distance * _pending, 10f, 5000f);
            _pending = 1f;
        }
        else
        {
            // Nothing new: the fingers lift (reported once as released), ending the gesture.
            AddFingers(ref snapshot, released: true);
            _distance = 0;
            return true;
        }
        AddFingers(ref snapshot, released: false);
        return true;
    }

    private void AddFingers(ref InputSnapshot snapshot, bool released)
    {
        float half = _distance / 2;
        snapshot.AddContact(0, new Vec2(_centre.X - half, _centre.Y), released);
        snapshot.AddContact(1, new Vec2(_centre.X + half, _centre.Y), released);
    }
}
