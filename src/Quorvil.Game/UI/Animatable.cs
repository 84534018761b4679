using Quorvil.Platform.Logging;
using Quorvil.Platform;
using Quorvil.Platform.Scene;
using Quorvil.Platform.Tweening;
using Quorvil.Platform.UI;

namespace Quorvil.UI;

/// <summary>
/// Slides and scales a window's parts between their hidden and shown poses. The item whose
/// delay + time is largest (the first of equals) carries the caller's completion.
/// </summary>
public sealed class Animatable : Component
{
    /// <summary>Two poses differ when they are at least this far apart, squared (a distance of 0.00001).</summary>
    public const float PoseEpsilonSquared = 1e-10f;

    /// <summary>One animated part of a window.</summary>
    public sealed class Item
    {
        /// <summary>The part that moves and scales.</summary>
        public Transform? Target;

        /// <summary>Moves the anchored 2D position (x, y; z plays no part) instead of the local position.</summary>
        public bool TreatAsRectTransform;

        public Vec3 MoveFromLocal;
        public Vec3 MoveToLocal;
        public Vec3 ScaleFrom;
        public Vec3 ScaleTo;
        public float Delay;
        public float Time = 1f;
        public Ease Ease = Ease.InOutCubic;
    }

    /// <summary>The parts, in order, set by the layout (order only breaks ties for the completion).</summary>
    public List<Item> _animatedItems = new();

    /// <summary>Room kept between a parked part and the window's lower edge.</summary>
    public const float ParkMargin = 40f;

    // Windows start in their hidden pose (the layouts put them there).
    private bool _hidden = true;

    public void Show(Action? onComplete) => AnimateTargets(true, onComplete);

    public void Hide(Action? onComplete) => AnimateTargets(false, onComplete);

    /// <summary>Index of the item that ends last; the earlier one wins a tie, the first when nothing lasts.</summary>
    public static int FindLastItem(IReadOnlyList<Item> items)
    {
        int last = 0;
        float longest = 0f;
        for (int i = 0; i < items.Count; i++)
        {
            float end = items[i].Delay + items[i].Time;
            if (end > longest) { longest = end; last = i; }
        }
        return last;
    }

    /// <summary>
    /// Plays every item forward (hidden to shown) or backward; <paramref name="onComplete"/> runs when
    /// the last item's tween ends. Running tweens of each target are finished first (their completion
    /// steps run), then the targets jump to the start pose. With no items, or when the last item
    /// neither moves nor scales, the completion runs at once.
    /// </summary>
    public void AnimateTargets(bool forward, Action? onComplete)
    {
        var items = _animatedItems;
        int last = FindLastItem(items);
        bool completionPlaced = false;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            var target = item.Target;
            if (target == null || !target.GameObject.IsAlive)
            {
                Engine.Log.Warning($"Animatable on '{Name}': item {i} has no live target; it is skipped");
                continue;
            }
            Tweens.Complete(target);

            Vec3 hiddenPose = HiddenPose(item, target as RectTransform);
            Vec3 moveFrom = forward ? hiddenPose : item.MoveToLocal;
            Vec3 moveTo = forward ? item.MoveToLocal : hiddenPose;
            Vec3 scaleFrom = forward ? item.ScaleFrom : item.ScaleTo;
            Vec3 scaleTo = forward ? item.ScaleTo : item.ScaleFrom;
            var rect = item.TreatAsRectTransform ? target as RectTransform : null;
            if (item.TreatAsRectTransform && rect == null)
                Engine.Log.Warning($"Animatable on '{Name}': item {i} ('{target.GameObject.Name}') is marked as a UI element but has a plain transform; it moves its local position");

            bool moves = rect != null
                ? (new Vec2(moveFrom.X, moveFrom.Y) - new Vec2(moveTo.X, moveTo.Y)).LengthSquared >= PoseEpsilonSquared
                : (moveFrom - moveTo).LengthSquared >= PoseEpsilonSquared;
            bool scales = (scaleFrom - scaleTo).LengthSquared >= PoseEpsilonSquared;

            if (moves)
            {
                if (rect != null) rect.AnchoredPosition = new Vec2(moveFrom.X, moveFrom.Y);
                else target.LocalPosition = moveFrom;
            }
            if (scales) target.LocalScale = scaleFrom;

            Tween moveTween = default, scaleTween = default;
            if (moves)
            {
                moveTween = rect != null
                    ? rect.AnchorMoveTo(new Vec2(moveTo.X, moveTo.Y), item.Time)
                    : target.LocalMoveTo(moveTo, item.Time);
                moveTween.SetEase(item.Ease).SetDelay(item.Delay);
            }
            if (scales) scaleTween = target.ScaleTo(scaleTo, item.Time).SetEase(item.Ease).SetDelay(item.Delay);

            if (i == last && onComplete != null && (moves || scales))
            {
                (moves ? moveTween : scaleTween).OnComplete(onComplete);
                completionPlaced = true;
            }
        }
        _hidden = !forward;
        if (!completionPlaced) onComplete?.Invoke();
    }

    /// <summary>
    /// The pose a part hides in. A centred card that slides down out of sight hides at least its own
    /// half height below the window's lower edge: the layouts' offsets are measured for a window of the
    /// reference height, and a taller window (or a smaller interface size, which makes the window's
    /// root taller in its own units) would otherwise leave the top of a parked card on screen.
    /// </summary>
    public static Vec3 HiddenPose(Item item, RectTransform? rect)
    {
        var hidden = item.MoveFromLocal;
        if (!ParksBelow(item, rect, out var parent)) return hidden;
        float below = -(parent.Rect.Height / 2f + rect!.Rect.Height * (1f - rect.Pivot.Y) * MathF.Abs(item.ScaleFrom.Y) + ParkMargin);
        return below < hidden.Y ? new Vec3(hidden.X, below, hidden.Z) : hidden;
    }

    private static bool ParksBelow(Item item, RectTransform? rect, out RectTransform parent)
    {
        parent = null!;
        if (rect == null || !item.TreatAsRectTransform || item.MoveFromLocal.Y >= item.MoveToLocal.Y) return false;
        var centre = new Vec2(0.5f, 0.5f);
        if (rect.AnchorMin != centre || rect.AnchorMax != centre || rect.Parent is not RectTransform p) return false;
        parent = p;
        return true;
    }

    // perf: a few comparisons per parked window and frame; a part moves only when the window's shape
    // changed under it (a resize, another interface size).
    protected override void Update()
    {
        if (!_hidden) return;
        var items = _animatedItems;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item.Target is not RectTransform rect || !ParksBelow(item, rect, out _) || !rect.GameObject.IsAlive || Tweens.IsTweening(rect)) continue;
            float y = HiddenPose(item, rect).Y;
            var at = rect.AnchoredPosition;
            if (MathF.Abs(at.Y - y) > 0.5f) rect.AnchoredPosition = new Vec2(at.X, y);
        }
    }
}
