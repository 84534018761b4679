namespace Quorvil.Platform.Input;

/// <summary>
/// Turns mouse-wheel steps into a two-finger pinch about the pointer, for code that zooms on pinches
/// (the house camera). The first frame with wheel movement puts two fingers down
/// <see cref="StartDistance"/> pixels apart across the pointer; each frame with more wheel spreads
/// them (wheel up) or brings them together (wheel down) by <see cref="StepFactor"/> per step; the
/// first frame without wheel lifts them. While the pinch lasts it replaces the fingers of the
/// wrapped source; the pointer, the keys and the wheel value itself pass through unchanged.
/// </summary>
public sealed class WheelPinchSource : IInputSource
{
    /// <summary>Finger ids of the two pretend fingers (clear of the ids real sources use).</summary>
    public const int FirstFingerId = 1000;

    private readonly IInputSource _inner;
    private bool _active;
    private Vec2 _centre;
    private float _distance;
    private float _pending;

    public WheelPinchSource(IInputSource inner)
    {
        _inner = inner ?? throw new ArgumentNullException(nameof(inner));
    }

    public float StartDistance { get; set; } = 200f;

    /// <summary>Spread per wheel step (the pinch distance is multiplied by this per step up).</summary>
    public float StepFactor { get; set; } = 1.15f;

    /// <summary>A pretend pinch is in progress.</summary>
    public bool IsPinching => _active;

    public void Poll(ref InputSnapshot snapshot, int frame)
    {
        _inner.Poll(ref snapshot, frame);
        float wheel = float.IsFinite(snapshot.WheelDelta) ? snapshot.WheelDelta : 0;
        if (!_active)
        {
            if (wheel == 0) return;
            // The fingers land first; the spread starts next frame, as a pinch begins without moving.
            _active = true;
            _centre = snapshot.PointerPosition;
            _distance = StartDistance;
            _pending = wheel;
            Report(ref snapshot, released: false);
            return;
        }
        float steps = _pending + wheel;
        _pending = 0;
        if (steps != 0)
        {
            _distance = Math.Clamp(_distance * MathF.Pow(StepFactor, steps), 2f, 100000f);
            Report(ref snapshot, released: false);
        }
        else
        {
            Report(ref snapshot, released: true);
            _active = false;
        }
    }

    private void Report(ref InputSnapshot s, bool released)
    {
        s.ClearContacts();
        var half = new Vec2(_distance / 2, 0);
        s.AddContact(FirstFingerId, _centre - half, released);
        s.AddContact(FirstFingerId + 1, _centre + half, released);
    }
}
