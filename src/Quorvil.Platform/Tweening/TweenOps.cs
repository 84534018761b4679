/*
 * Supplies the per-type arithmetic that ValueTween runs on through its TOps type parameter, with
 * no operations object stored. At startup the tween uses Add to turn a relative setting into an
 * end value, then Delta to get the change from start to end. Each render blends with Lerp, and
 * incremental loops first shift both end points with Offset. Add and Delta must undo each other:
 * adding Delta(a, b) to a has to give b, up to rounding.
 */
using System.Numerics;

namespace Quorvil.Platform.Tweening;

/// <summary>The arithmetic a tween needs of its value type; struct implementations let the JIT inline it.</summary>
internal interface ITweenOps<T>
{
    /// <summary>
    /// The weight t is not clamped, so 10 to 20 at 1.1 gives 21. Render handles weights of exactly
    /// 0 and 1 itself.
    /// </summary>
    static abstract T Lerp(T a, T b, float t);
    /// <summary>The value reached by applying change <paramref name="delta"/> to <paramref name="value"/>.</summary>
    static abstract T Add(T value, T delta);
    /// <summary>The change from <paramref name="from"/> to <paramref name="to"/>.</summary>
    static abstract T Delta(T from, T to);
    /// <summary>The change applied <paramref name="times"/> times.</summary>
    static abstract T Offset(T value, T delta, int times);
    /// <summary>
    /// Tweens checks end values and explicit start values with this before it rents a tween, so NaN
    /// or infinity throws there.
    /// </summary>
    static abstract bool IsFinite(T value);
}

internal struct FloatOps : ITweenOps<float>
{
    public static float Lerp(float a, float b, float t) => a + (b - a) * t;
    public static float Add(float value, float delta) => value + delta;
    public static float Delta(float from, float to) => to - from;
    /// <summary>
    /// Multiplying from the start value keeps rounding from building up over loops: 0 to 10 on loop
    /// 2 runs from 20 to 30.
    /// </summary>
    public static float Offset(float value, float delta, int times) => value + delta * times;
    public static bool IsFinite(float value) => float.IsFinite(value);
}

internal struct Vec2Ops : ITweenOps<Vec2>
{
    public static Vec2 Lerp(Vec2 a, Vec2 b, float t) => Vec2.LerpUnclamped(a, b, t);
    public static Vec2 Add(Vec2 value, Vec2 delta) => value + delta;
    public static Vec2 Delta(Vec2 from, Vec2 to) => to - from;
    public static Vec2 Offset(Vec2 value, Vec2 delta, int times) => value + delta * times;
    public static bool IsFinite(Vec2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);
}

internal struct Vec3Ops : ITweenOps<Vec3>
{
    public static Vec3 Lerp(Vec3 a, Vec3 b, float t) => Vec3.LerpUnclamped(a, b, t);
    public static Vec3 Add(Vec3 value, Vec3 delta) => value + delta;
    public static Vec3 Delta(Vec3 from, Vec3 to) => to - from;
    public static Vec3 Offset(Vec3 value, Vec3 delta, int times) => value + delta * times;
    public static bool IsFinite(Vec3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}

internal struct RgbaOps : ITweenOps<Rgba>
{
    public static Rgba Lerp(Rgba a, Rgba b, float t) => Rgba.LerpUnclamped(a, b, t);
    public static Rgba Add(Rgba value, Rgba delta) => value + delta;
    /// <summary>
    /// Channel differences can be negative: 1 to 0.25 gives -0.75.
    /// </summary>
    public static Rgba Delta(Rgba from, Rgba to) => new(to.R - from.R, to.G - from.G, to.B - from.B, to.A - from.A);
    public static Rgba Offset(Rgba value, Rgba delta, int times) => value + delta * times;
    public static bool IsFinite(Rgba c) => float.IsFinite(c.R) && float.IsFinite(c.G) && float.IsFinite(c.B) && float.IsFinite(c.A);
}

/// <summary>Rotations blend spherically (unclamped, so back and elastic eases overshoot); changes compose in local space.</summary>
internal struct QuatOps : ITweenOps<Quat>
{
    /// <summary>
    /// Slerp takes the shorter arc; normalizing keeps rounding from leaving a non-unit rotation.
    /// </summary>
    public static Quat Lerp(Quat a, Quat b, float t) => Quaternion.Normalize(Quaternion.Slerp(a, b, t));
    public static Quat Add(Quat value, Quat delta) => value * delta;
    /// <summary>
    /// Order matters, as quaternion products do not commute: Add yields from * from.Inverse * to,
    /// which is to.
    /// </summary>
    public static Quat Delta(Quat from, Quat to) => from.Inverse * to;

    public static Quat Offset(Quat value, Quat delta, int times)
    {
        if (times == 0) return value;
        var d = (Quaternion)delta;
        // Rounding can push W just past 1, where Acos would return NaN.
        float w = Math.Clamp(d.W, -1f, 1f);
        float angle = 2f * MathF.Acos(w);
        float s = MathF.Sqrt(MathF.Max(0f, 1f - w * w));
        // With almost no sine the axis is undefined and the division unstable; such a delta is
        // practically no turn.
        if (s < 1e-6f) return value;
        var axis = new Vector3(d.X / s, d.Y / s, d.Z / s);
        // Scales the angle about a fixed axis: W of 0.7071 is 90 degrees, so three times turns
        // 270.
        return value * (Quat)Quaternion.CreateFromAxisAngle(axis, angle * times);
    }

    public static bool IsFinite(Quat q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);
}
