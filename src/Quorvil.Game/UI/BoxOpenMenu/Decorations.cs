using Quorvil.Platform;
using Quorvil.Platform.Device;
using Quorvil.Platform.Scene;
using Quorvil.Platform.Tweening;
using Quorvil.Platform.UI;

namespace Quorvil.UI.BoxOpenMenu;

/// <summary>A chest picture that bobs up and down for ever, its shadow shrinking as it rises.</summary>
public sealed class UIChestAnimator : Component
{
    public Transform ChestImage = null!;
    public Transform ChestShadow = null!;
    public AnimationCurve UpCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public AnimationCurve DownCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public float UpTime = 0.9f;
    public float DownTime = 0.9f;
    /// <summary>The height of the bob, greater than 0.</summary>
    public float Offset = 24f;

    private float _refPosY;
    private Vec3 _refScale;
    // perf: the two steps call each other for ever; their delegates are made once.
    private Action? _up, _down;

    protected override void Start()
    {
        _refPosY = ChestImage.LocalPosition.Y;
        _refScale = ChestShadow.LocalScale;
        _up = Up;
        _down = Down;
        Up();
    }

    private void Up()
    {
        if (!IsAlive) return;
        ChestImage.LocalMoveYTo(_refPosY + Offset, UpTime).SetEase(UpCurve).OnComplete(_down);
        ChestShadow.ScaleTo(_refScale / MathF.Sqrt(MathF.Sqrt(MathF.Max(Offset, 1e-3f))), UpTime).SetEase(UpCurve);
    }

    private void Down()
    {
        if (!IsAlive) return;
        ChestImage.LocalMoveYTo(_refPosY, DownTime).SetEase(DownCurve).OnComplete(_up);
        ChestShadow.ScaleTo(_refScale, DownTime).SetEase(DownCurve);
    }
}

/// <summary>Two chest pictures, one sliding out and the other in from a pivot, on two buttons.</summary>
public sealed class UIChestsController : Component
{
    public Transform Current = null!;
    public Transform Next = null!;
    public Button Left = null!;
    public Button Right = null!;
    public Transform PivotLeft = null!;
    public Transform PivotRight = null!;

    protected override void Start()
    {
        Left.OnClick.AddListener(() => Slide(PivotRight, PivotLeft));
        Right.OnClick.AddListener(() => Slide(PivotLeft, PivotRight));
    }

    private void Slide(Transform outTo, Transform inFrom)
    {
        Current.MoveTo(outTo.Position, 0.5f);
        Next.GameObject.SetActive(true);
        Next.Position = inFrom.Position;
        Next.LocalMoveTo(Vec3.Zero, 0.5f).OnComplete(() =>
        {
            Current.LocalPosition = Vec3.Zero;
            Next.GameObject.SetActive(false);
        });
    }
}

/// <summary>A logo part that drifts back and forth for ever, each starting at its own moment.</summary>
public sealed class LogoAnimatedItem : Component
{
    public Vec3 MoveToLocal;
    public float AnimationTime = 2f;
    public Ease AnimationEase = Ease.InOutSine;

    private IRandom? _random;

    public void Setup(IRandom random) => _random = random;

    protected override void Start()
    {
        var tween = Transform.LocalMoveTo(Transform.LocalPosition + MoveToLocal, AnimationTime).SetEase(AnimationEase).SetLoops(-1, LoopType.Yoyo);
        tween.Goto(_random != null ? _random.Range(0f, AnimationTime) : 0f, andPlay: true);
    }
}
