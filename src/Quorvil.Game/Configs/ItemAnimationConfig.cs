using Quorvil.Platform;

namespace Quorvil.Configs;

/// <summary>Timings shared by the item glides, the footprint and cell grids and some UI toggles.</summary>
public sealed class ItemAnimationConfig
{
    /// <summary>Easing of item moves (normalised time to progress).</summary>
    public AnimationCurve MoveCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);

    /// <summary>Seconds an item's visible part takes to glide after a move.</summary>
    public float MoveTime = 0.2f;

    /// <summary>Easing of item turns; also eases the grid ripple and pop-ins.</summary>
    public AnimationCurve RotationCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);

    /// <summary>Seconds an item's visible part takes to turn after a rotation.</summary>
    public float RotationTime = 0.2f;
}
