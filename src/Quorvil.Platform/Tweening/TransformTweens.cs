using Quorvil.Platform.Scene;

namespace Quorvil.Platform.Tweening;

/// <summary>
/// Tweens of a transform's pose: <c>transform.LocalMoveTo(p, 0.35f).SetEase(curve)</c>. The transform
/// is the target (for <see cref="Tweens.Kill"/> and friends); its object owns the tween.
/// </summary>
public static class TransformTweens
{
    /// <summary>Moves to a world position.</summary>
    public static Tween MoveTo(this Transform transform, Vec3 position, float duration) =>
        Tweens.To(transform, static t => t.Position, static (t, v) => t.Position = v, position, duration);

    public static Tween LocalMoveTo(this Transform transform, Vec3 localPosition, float duration) =>
        Tweens.To(transform, static t => t.LocalPosition, static (t, v) => t.LocalPosition = v, localPosition, duration);

    /// <summary>Moves the local position by <paramref name="offset"/> from wherever it is when the tween starts.</summary>
    public static Tween LocalMoveBy(this Transform transform, Vec3 offset, float duration) =>
        transform.LocalMoveTo(offset, duration).SetRelative();

    /// <summary>Moves the local x alone.</summary>
    public static Tween LocalMoveXTo(this Transform transform, float x, float duration) =>
        Tweens.To(transform, static t => t.LocalPosition.X, static (t, v) => { var p = t.LocalPosition; p.X = v; t.LocalPosition = p; }, x, duration);

    /// <summary>Moves the local y alone.</summary>
    public static Tween LocalMoveYTo(this Transform transform, float y, float duration) =>
        Tweens.To(transform, static t => t.LocalPosition.Y, static (t, v) => { var p = t.LocalPosition; p.Y = v; t.LocalPosition = p; }, y, duration);

    /// <summary>Turns to a world rotation the shortest way round.</summary>
    public static Tween RotateTo(this Transform transform, Quat rotation, float duration) =>
        Tweens.To(transform, static t => t.Rotation, static (t, v) => t.Rotation = v, rotation, duration);

    /// <summary>Turns to world Euler angles (degrees) the shortest way round.</summary>
    public static Tween RotateEulerTo(this Transform transform, Vec3 eulerDegrees, float duration) =>
        transform.RotateTo(Quat.Euler(eulerDegrees), duration);

    public static Tween LocalRotateTo(this Transform transform, Quat localRotation, float duration) =>
        Tweens.To(transform, static t => t.LocalRotation, static (t, v) => t.LocalRotation = v, localRotation, duration);

    /// <summary>Turns to local Euler angles (degrees) the shortest way round.</summary>
    public static Tween LocalRotateTo(this Transform transform, Vec3 localEulerDegrees, float duration) =>
        transform.LocalRotateTo(Quat.Euler(localEulerDegrees), duration);

    /// <summary>
    /// Turns by Euler angles (degrees) added to the local angles it has when the tween starts, the long
    /// way round when asked (720 about z is two full turns about the local z axis). With
    /// <see cref="LoopType.Incremental"/> and endless loops it spins on and on.
    /// </summary>
    public static Tween RotateBy(this Transform transform, Vec3 eulerDegrees, float duration) =>
        Tweens.To(transform, static t => t.LocalEulerAngles, static (t, v) => t.LocalEulerAngles = v, eulerDegrees, duration).SetRelative();

    /// <summary>Scales uniformly to <paramref name="scale"/> on all axes.</summary>
    public static Tween ScaleTo(this Transform transform, float scale, float duration) =>
        transform.ScaleTo(new Vec3(scale, scale, scale), duration);

    public static Tween ScaleTo(this Transform transform, Vec3 scale, float duration) =>
        Tweens.To(transform, static t => t.LocalScale, static (t, v) => t.LocalScale = v, scale, duration);
}
