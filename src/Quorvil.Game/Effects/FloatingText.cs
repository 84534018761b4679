using Quorvil.Entities;
using Quorvil.Platform;
using Quorvil.Platform.Logging;
using Quorvil.Platform.Scene;
using Quorvil.Platform.Tweening;
using Quorvil.Platform.UI;

namespace Quorvil.Effects;

/// <summary>One pooled floating text of the balance change effect: the signed amount rising by its balance.</summary>
public sealed class FloatingText : Component
{
    /// <summary>How far the text rises, in its container's units.</summary>
    public const float RiseHeight = 50f;

    /// <summary>Seconds the rise takes.</summary>
    public const float RiseTime = 1f;

    // Set by the balance effect's layout.
    public Label _text = null!;
    public Rgba _positiveColor = Rgba.Hex("#1F8A4C");
    public Rgba _negativeColor = Rgba.Hex("#C8453A");

    private Action? _onStart;
    private Action? _onFinished;
    private Action<FloatingText>? _onComplete;
    private bool _showing;

    /// <summary>Taken to show an amount and not yet finished (waiting for its delay or rising).</summary>
    public bool IsShowing => _showing;

    /// <summary>"+" and the money text for gains of at least 1; the money text alone otherwise (a cost carries its own minus).</summary>
    public static string FormatAmount(Currency amount) => amount.Value >= 1 ? "+" + amount.ToString() : amount.ToString();

    /// <summary>
    /// Shows <paramref name="amount"/> at its container's origin and, after <paramref name="delay"/>
    /// seconds, rises <see cref="RiseHeight"/> over <see cref="RiseTime"/>: switched on when the rise
    /// starts, off when it ends, then <paramref name="onComplete"/> runs.
    /// </summary>
    /// <exception cref="InvalidOperationException">The text is already showing an amount.</exception>
    public void Show(Currency amount, float delay, Action<FloatingText>? onComplete)
    {
        if (_showing)
            throw new InvalidOperationException($"{nameof(FloatingText)}.{nameof(Show)}: '{Name}' is still showing an amount; take an idle text from the pool instead");
        _onStart ??= Begin;
        _onFinished ??= Finish;

        _text.Color = amount.Value < 1 ? _negativeColor : _positiveColor;
        _text.Text = FormatAmount(amount);
        Transform.LocalPosition = Vec3.Zero;

        _showing = true;
        _onComplete = onComplete;
        Transform.LocalMoveYTo(RiseHeight, RiseTime)
            .SetDelay(delay)
            .SetEase(Ease.InOutCubic)
            .OnStart(_onStart)
            .OnComplete(_onFinished);
    }

    private void Begin() => GameObject.SetActive(true);

    private void Finish()
    {
        var done = _onComplete;
        _onComplete = null;
        _showing = false;
        GameObject.SetActive(false);
        try
        {
            done?.Invoke(this);
        }
        catch (Exception e)
        {
            Engine.Log.Exception(e, $"The completion callback of floating text '{Name}' failed");
        }
    }

    protected override void OnCloned(Component original)
    {
        _onStart = null;
        _onFinished = null;
        _onComplete = null;
        _showing = false;
    }
}
