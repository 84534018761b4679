namespace Quorvil.Platform.Tweening;

/// <summary>
/// A timeline of tweens and callbacks. Nested tweens read their start values when the timeline first
/// reaches them; callbacks fire when the timeline passes their time in a frame's update or a completion
/// (not in a jump). Restart loops rewind every nested tween; yoyo loops play the timeline backwards.
/// </summary>
internal sealed class SequenceCore : TweenCore
{
    internal struct Item
    {
        public float Start;
        public float End;
        public TweenCore? Tween;
        public int TweenId;
        public Action? Callback;
    }

    internal readonly List<Item> Items = new(8);
    private float _lastInsertStart;
    private int _lastLoop;
    private float _lastTime;

    internal override bool IsSequence => true;

    internal void ResetTimeline()
    {
        Items.Clear();
        _lastInsertStart = 0;
        _lastLoop = -1;
        _lastTime = -1f;
    }

    internal void Insert(float start, TweenCore tween)
    {
        tween.Parent = this;
        tween.SequenceStart = start;
        tween.Playing = true;
        float end = start + tween.Delay + tween.FullDuration;
        Items.Add(new Item { Start = start, End = end, Tween = tween, TweenId = tween.Id });
        _lastInsertStart = start;
        if (end > Duration) Duration = end;
    }

    internal void InsertCallback(float time, Action callback)
    {
        Items.Add(new Item { Start = time, End = time, Callback = callback });
        if (time > Duration) Duration = time;
    }

    internal float LastInsertStart => _lastInsertStart;

    internal void AppendInterval(float seconds) => Duration += seconds;

    protected override void Startup() { }

    protected override void Render(int loop, float progress, float weight, TweenMove move)
    {
        float time = weight * Duration;
        if (loop != _lastLoop)
        {
            if (_lastLoop >= 0)
            {
                bool wasBackwards = LoopType == LoopType.Yoyo && (_lastLoop & 1) == 1;
                if (!Play(_lastTime, wasBackwards ? 0f : Duration, move)) return;
            }
            bool backwards = LoopType == LoopType.Yoyo && (loop & 1) == 1;
            bool turned = LoopType == LoopType.Yoyo && _lastLoop >= 0;
            if (!turned && _lastLoop >= 0 && !Rewind()) return;
            // A fresh pass starts just before the timeline, so callbacks at time 0 fire; a yoyo turn
            // starts on the edge it turned at, so a callback there does not fire twice.
            _lastTime = backwards ? Duration : turned ? 0f : -1f;
            _lastLoop = loop;
        }
        float from = _lastTime;
        _lastTime = time;
        Play(from, time, move);
    }

    /// <summary>Shows every nested tween and fires every callback between two times of one loop.</summary>
    private bool Play(float from, float to, TweenMove move)
    {
        int id = Id;
        float lo = MathF.Min(from, to), hi = MathF.Max(from, to);
        var items = Items;
        bool backwards = to < from;
        // Backwards, later steps go first, so an earlier step on the same target has the last word.
        for (int k = 0; k < items.Count; k++)
        {
            var item = items[backwards ? items.Count - 1 - k : k];
            if (item.Callback != null)
            {
                bool crossed = !backwards ? item.Start > from && item.Start <= to : item.Start >= to && item.Start < from;
                if (crossed && move != TweenMove.Jump)
                {
                    Invoke(item.Callback);
                    if (Id != id) return false;
                }
                continue;
            }
            var t = item.Tween!;
            if (t.Id != item.TweenId) continue;
            // Untouched when this step lies wholly before it, or wholly after it and it is already done.
            if (hi < item.Start || (lo > item.End && (t.Completed || !t.StartedUp))) continue;
            if (t.Owner != null && !t.Owner.IsAlive) continue;
            float local = to - item.Start - t.Delay;
            if (local < 0f)
            {
                if (!t.StartedUp) continue;
                local = 0f;
            }
            t.MoveTo(local, move);
            if (Id != id) return false;
        }
        return true;
    }

    /// <summary>Puts every nested tween that has played back to its start, last first.</summary>
    private bool Rewind()
    {
        int id = Id;
        for (int i = Items.Count - 1; i >= 0; i--)
        {
            var t = Items[i].Tween;
            if (t == null || t.Id != Items[i].TweenId || !t.StartedUp) continue;
            if (t.Owner != null && !t.Owner.IsAlive) continue;
            t.MoveTo(0f, TweenMove.Jump);
            if (Id != id) return false;
        }
        return true;
    }

    internal override void ReturnToPool()
    {
        for (int i = 0; i < Items.Count; i++)
        {
            var t = Items[i].Tween;
            if (t != null && t.Id == Items[i].TweenId) Manager.Release(t, fireKill: false);
        }
        ResetTimeline();
        Manager.Return(this);
    }
}
