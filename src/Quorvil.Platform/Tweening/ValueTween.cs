namespace Quorvil.Platform.Tweening;

/// <summary>A tween of one value from its start (read when it first plays) to an end value.</summary>
internal abstract class ValueTween<T, TOps> : TweenCore where TOps : struct, ITweenOps<T>
{
    internal T EndSetting = default!;
    internal bool HasFrom;
    internal T From = default!;
    private T _start = default!;
    private T _end = default!;
    private T _change = default!;

    internal sealed override bool IsSequence => false;

    protected abstract T Read();
    protected abstract void Write(T value);

    protected sealed override void Startup()
    {
        _start = HasFrom ? From : Read();
        _end = Relative ? TOps.Add(_start, EndSetting) : EndSetting;
        _change = TOps.Delta(_start, _end);
    }

    protected sealed override void Render(int loop, float progress, float weight, TweenMove move)
    {
        T a = _start, b = _end;
        if (LoopType == LoopType.Incremental && loop > 0)
        {
            a = TOps.Offset(_start, _change, loop);
            b = TOps.Offset(_end, _change, loop);
        }
        // Land exactly on the end points, which a + (b − a) × 1 does not always do in floats.
        Write(weight == 1f ? b : weight == 0f ? a : TOps.Lerp(a, b, weight));
    }

    protected void ClearValues()
    {
        EndSetting = From = _start = _end = _change = default!;
        HasFrom = false;
    }
}

/// <summary>A value reached through a typed getter and setter on a target (a transform's position, an image's colour).</summary>
internal sealed class PropertyTween<TTarget, T, TOps> : ValueTween<T, TOps>
    where TTarget : class where TOps : struct, ITweenOps<T>
{
    internal TTarget Subject = null!;
    internal Func<TTarget, T> Getter = null!;
    internal Action<TTarget, T> Setter = null!;

    protected override T Read() => Getter(Subject);
    protected override void Write(T value) => Setter(Subject, value);

    internal override void ReturnToPool()
    {
        Subject = null!;
        Getter = null!;
        Setter = null!;
        ClearValues();
        Manager.Return(this);
    }
}

/// <summary>A value reached through plain delegates (a progress number fed to a callback).</summary>
internal sealed class DelegateTween<T, TOps> : ValueTween<T, TOps> where TOps : struct, ITweenOps<T>
{
    internal Func<T>? Getter;
    internal Action<T> Setter = null!;

    protected override T Read() => Getter != null ? Getter() : From;
    protected override void Write(T value) => Setter(value);

    internal override void ReturnToPool()
    {
        Getter = null;
        Setter = null!;
        ClearValues();
        Manager.Return(this);
    }
}

/// <summary>A tween with no value: a timed wait with callbacks.</summary>
internal sealed class EmptyTween : TweenCore
{
    internal override bool IsSequence => false;
    protected override void Startup() { }
    protected override void Render(int loop, float progress, float weight, TweenMove move) { }
    internal override void ReturnToPool() => Manager.Return(this);
}
