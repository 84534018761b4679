using Quorvil.Entities;
using Quorvil.Platform;
using Quorvil.Platform.Curves;
using Quorvil.Platform.Device;
using Quorvil.Platform.Logging;
using Quorvil.Platform.Rendering;
using Quorvil.Platform.Scene;
using Quorvil.Platform.Tweening;
using Quorvil.Platform.UI;

namespace Quorvil.Effects;

/// <summary>
/// One pooled coin of the balance change effect. A flight puts the coin picture at its start, lays a
/// fresh curve of three symmetric Bezier points to the balance display with a random sway, and moves
/// the picture along the curve by length, so an eased progress reads as an eased but even glide. Its
/// trail and sparkles sit in world space under the camera's gaze, following the picture.
/// </summary>
public sealed class Coin : Component
{
    /// <summary>Handles of the start and end points, and the middle's sway, are drawn within ± this (reference units).</summary>
    public const float HandleRange = 100f;

    /// <summary>The middle point's handle along x: the path crosses the middle heading +x.</summary>
    public const float MiddleHandleX = -200f;

    // Set by the balance effect's layout.
    public Transform _effectsContainer = null!;
    public TrailRenderer? _trail;
    public BezierCurve _curve = new(3);
    public BezierArcLength? _bezierMath;
    public RectTransform _coinToMove = null!;
    /// <summary>Optional: the picture shows <see cref="_softSprite"/> or <see cref="_hardSprite"/> for the amount's currency.</summary>
    public Image? _picture;
    public string _softSprite = "coin";
    public string _hardSprite = "gem";
    /// <summary>How far in front of the camera the world-space effects ride.</summary>
    public float _effectsDepth = 1f;

    private Camera? _cam;
    private Canvas? _canvas;
    private IRandom _random = null!;
    private Action<float>? _onProgress;
    private Action? _onStart;
    private Action? _onArrived;
    private Action<Coin>? _onComplete;
    private bool _inFlight;
    private int _flightNumber;

    public void Setup(IRandom random)
    {
        _random = random;
    }

    /// <summary>Taken for a flight and not yet arrived (waiting for its start or flying).</summary>
    public bool InFlight => _inFlight;

    /// <summary>The curve of the current or last flight, measured by length.</summary>
    public BezierArcLength Path => _bezierMath ??= new BezierArcLength(_curve);

    protected override void Awake()
    {
        EnsureReady();
        _cam = Camera.FindMain(Engine);
        if (_cam != null && _effectsContainer != null) _effectsContainer.Rotation = _cam.Transform.Rotation;
    }

    private void EnsureReady()
    {
        if (_bezierMath == null || _bezierMath.Curve != _curve) _bezierMath = new BezierArcLength(_curve);
        _onProgress ??= MoveAlongCurve;
        _onStart ??= Launch;
        _onArrived ??= Arrive;
    }

    /// <summary>Shows the picture of the amount's currency (a coin or a gem).</summary>
    public void SetCurrency(Currency.Hardness type)
    {
        if (_picture != null) _picture.Sprite = type == Currency.Hardness.Hard ? _hardSprite : _softSprite;
    }

    /// <summary>
    /// Flies from <paramref name="screenSpaceFrom"/> to <paramref name="screenSpaceTo"/> (canvas screen
    /// positions) over <paramref name="time"/> seconds after <paramref name="delay"/> seconds: the coin's
    /// object is switched on when it sets off and off when it lands, right after <paramref name="onComplete"/>.
    /// </summary>
    /// <exception cref="InvalidOperationException">The coin is already taken for a flight.</exception>
    public void MoveTo(Vec3 screenSpaceFrom, Vec3 screenSpaceTo, float delay, float time, Action<Coin>? onComplete)
    {
        if (_inFlight)
            throw new InvalidOperationException($"{nameof(Coin)}.{nameof(MoveTo)}: '{Name}' is still in flight; take an idle coin from the pool instead");
        EnsureReady();
        // perf: the canvas is looked up once per flight, not in the per-frame effects step.
        _canvas = _coinToMove.GameObject.GetComponentInParent<Canvas>(includeInactive: true);
        _coinToMove.Position = screenSpaceFrom;
        _trail?.Clear();
        PositionEffects();
        BuildCurve(screenSpaceFrom, screenSpaceTo, CanvasScale());

        _inFlight = true;
        _onComplete = onComplete;
        _flightNumber++;
        Tweens.Value(this, 0f, 1f, time, _onProgress!)
            .SetDelay(delay)
            .SetEase(Ease.InOutCubic)
            .OnStart(_onStart)
            .OnComplete(_onArrived);
    }

    /// <summary>Puts the world-space effects where the main camera sees the coin picture.</summary>
    public void PositionEffects()
    {
        if (_cam == null || _effectsContainer == null) return;
        var pixel = ScreenPoints.CanvasToCamera(_cam, _canvas, _coinToMove.Position, _effectsDepth);
        _effectsContainer.Position = _cam.ScreenToWorldPoint(pixel);
    }

    // Start, a middle swayed one unit up or down, and the end; the handles are authored in reference
    // units, so they are scaled with the canvas to keep the arc's shape at any window size.
    private void BuildCurve(Vec3 from, Vec3 to, float scale)
    {
        float r1 = _random.Range(-HandleRange, HandleRange);
        float r2 = _random.Range(-HandleRange, HandleRange);
        int sway = _random.Range(-1, 1);
        float r3 = _random.Range(-HandleRange, HandleRange);
        float r4 = _random.Range(-HandleRange, HandleRange);
        float r5 = _random.Range(-HandleRange, HandleRange);

        var middle = (from + to) * 0.5f + new Vec3(0, sway == -1 ? scale : -scale, 0);
        _curve.Clear();
        _curve.Add(from, new Vec3(r1, r2, 0) * scale);
        _curve.Add(middle, new Vec3(MiddleHandleX, r3, 0) * scale);
        _curve.Add(to, new Vec3(r4, r5, 0) * scale);
    }

    private float CanvasScale()
    {
        float s = _canvas?.ScaleFactor ?? 1f;
        return s > 0 && float.IsFinite(s) ? s : 1f;
    }

    private void Launch()
    {
        if (_cam == null)
        {
            _cam = Camera.FindMain(Engine);
            if (_cam != null && _effectsContainer != null) _effectsContainer.Rotation = _cam.Transform.Rotation;
        }
        GameObject.SetActive(true);
    }

    private void MoveAlongCurve(float progress)
    {
        _coinToMove.Position = _bezierMath!.PointAtFraction(progress);
        // Every frame of the flight, right after the move, so the trail records where the coin is now.
        PositionEffects();
    }

    private void Arrive()
    {
        int flight = _flightNumber;
        var done = _onComplete;
        _onComplete = null;
        _inFlight = false;
        try
        {
            done?.Invoke(this);
        }
        catch (Exception e)
        {
            Engine.Log.Exception(e, $"The landing callback of coin '{Name}' failed");
        }
        // The callback may have sent the coin off again; that flight keeps it switched on.
        if (flight == _flightNumber) GameObject.SetActive(false);
    }

    protected override void OnCloned(Component original)
    {
        _curve = new BezierCurve(3);
        _bezierMath = null;
        _canvas = null;
        _onProgress = null;
        _onStart = null;
        _onArrived = null;
        _onComplete = null;
        _inFlight = false;
        _flightNumber = 0;
    }
}
