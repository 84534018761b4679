namespace Quorvil.Platform.Tweening;

/// <summary>How a looping tween repeats.</summary>
public enum LoopType
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart,
    /// <summary>Loops go forth and back: a tween of 5 loops plays forth, back, forth, back, forth and ends turned.</summary>
    Yoyo,
    /// <summary>Each loop carries on from where the last ended, by the same change (a continuous spin).</summary>
    Incremental,
}
