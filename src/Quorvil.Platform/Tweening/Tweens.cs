namespace Quorvil.Platform.Tweening;

/// <summary>
/// Entry points of the tween library. The generic <c>To</c> tweens any value reached through a typed
/// getter and setter on a target, so an extension for a new kind of target is one line:
/// <code>public static Tween FadeTo(this Image i, Rgba c, float d) =&gt; Tweens.To(i, static x =&gt; x.Colour, static (x, v) =&gt; x.Colour = v, c, d);</code>
/// Use static lambdas (they are cached, so starting a tween allocates nothing once the pools are warm).
/// The target is what <see cref="Kill"/>, <see cref="Complete"/> and <see cref="IsTweening"/> find the
/// tween by; a scene target (transform, component, object) also owns it, so the tween stops silently
/// when the object is destroyed, and leads to its engine's <see cref="TweenManager"/>.
/// </summary>
public static class Tweens
{
    public static Tween To<TTarget>(TTarget target, Func<TTarget, float> getter, Action<TTarget, float> setter, float endValue, float duration) where TTarget : class =>
        Property<TTarget, float, FloatOps>(target, getter, setter, endValue, duration);

    public static Tween To<TTarget>(TTarget target, Func<TTarget, Vec2> getter, Action<TTarget, Vec2> setter, Vec2 endValue, float duration) where TTarget : class =>
        Property<TTarget, Vec2, Vec2Ops>(target, getter, setter, endValue, duration);

    public static Tween To<TTarget>(TTarget target, Func<TTarget, Vec3> getter, Action<TTarget, Vec3> setter, Vec3 endValue, float duration) where TTarget : class =>
        Property<TTarget, Vec3, Vec3Ops>(target, getter, setter, endValue, duration);

    /// <summary>Rotations take the shortest way round (spherical blend).</summary>
    public static Tween To<TTarget>(TTarget target, Func<TTarget, Quat> getter, Action<TTarget, Quat> setter, Quat endValue, float duration) where TTarget : class =>
        Property<TTarget, Quat, QuatOps>(target, getter, setter, endValue, duration);

    public static Tween To<TTarget>(TTarget target, Func<TTarget, Rgba> getter, Action<TTarget, Rgba> setter, Rgba endValue, float duration) where TTarget : class =>
        Property<TTarget, Rgba, RgbaOps>(target, getter, setter, endValue, duration);

    /// <summary>
    /// A plain number from <paramref name="from"/> to <paramref name="to"/>, handed to <paramref name="onValue"/>
    /// every frame (a progress 0 → 1 for a counter, say). <paramref name="target"/> owns it and finds it.
    /// </summary>
    public static Tween Value(object target, float from, float to, float duration, Action<float> onValue)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(onValue);
        CheckValue<float, FloatOps>(from, nameof(from));
        CheckValue<float, FloatOps>(to, nameof(to));
        CheckDuration(duration, nameof(duration));
        var t = TweenManager.For(target).Rent<DelegateTween<float, FloatOps>>(target, duration);
        t.Setter = onValue;
        t.HasFrom = true;
        t.From = from;
        t.EndSetting = to;
        return new Tween(t);
    }

    /// <summary>Waits <paramref name="seconds"/>, then runs <paramref name="onComplete"/> (a tween without a value).</summary>
    public static Tween Delay(object target, float seconds, Action? onComplete = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        CheckDuration(seconds, nameof(seconds));
        var t = TweenManager.For(target).Rent<EmptyTween>(target, seconds);
        t.OnComplete = onComplete;
        return new Tween(t);
    }

    /// <summary>An empty sequence; with a <paramref name="target"/> it is found (and owned) by it like a tween.</summary>
    public static Sequence Sequence(object? target = null)
    {
        var s = TweenManager.For(target).Rent<SequenceCore>(target, 0f);
        s.ResetTimeline();
        return new Sequence(s);
    }

    /// <summary>Kills every tween of <paramref name="target"/>; with <paramref name="complete"/> they jump to their end and run their completion steps first.</summary>
    public static int Kill(object target, bool complete = false) => TweenManager.For(target).Kill(target, complete);

    /// <summary>Completes every tween of <paramref name="target"/>: end pose and completion steps at once.</summary>
    public static int Complete(object target) => TweenManager.For(target).Complete(target);

    /// <summary>Whether any tween of <paramref name="target"/> is still alive.</summary>
    public static bool IsTweening(object target) => TweenManager.For(target).IsTweening(target);

    /// <summary>A pre-allocation hint for the manager of the current engine (see <see cref="TweenManager.SetCapacity"/>).</summary>
    public static void SetCapacity(int tweens, int sequences) => TweenManager.For(null).SetCapacity(tweens, sequences);

    private static Tween Property<TTarget, T, TOps>(TTarget target, Func<TTarget, T> getter, Action<TTarget, T> setter, T endValue, float duration)
        where TTarget : class where TOps : struct, ITweenOps<T>
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        CheckValue<T, TOps>(endValue, nameof(endValue));
        CheckDuration(duration, nameof(duration));
        var t = TweenManager.For(target).Rent<PropertyTween<TTarget, T, TOps>>(target, duration);
        t.Subject = target;
        t.Getter = getter;
        t.Setter = setter;
        t.EndSetting = endValue;
        return new Tween(t);
    }

    internal static void CheckDuration(float duration, string name)
    {
        if (!(duration >= 0) || !float.IsFinite(duration))
            throw new ArgumentException($"A tween's duration must be a finite number of seconds ≥ 0, not {duration}", name);
    }

    private static void CheckValue<T, TOps>(T value, string name) where TOps : struct, ITweenOps<T>
    {
        if (!TOps.IsFinite(value))
            throw new ArgumentException($"A tween's {name} must be finite, not {value}", name);
    }
}
