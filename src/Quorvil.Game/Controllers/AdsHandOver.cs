using Quorvil.Platform.Logging;

namespace Quorvil.Controllers;

/// <summary>
/// The hand-over of the ads SDK's reports to the main thread, bound once for the run and shared by
/// every advertising manager: per type, the rewards reported and
/// not yet delivered (the type's flag is "any waiting", its callback the entry's), and the other
/// work to run on the main thread (closings, replacing advertisements) in the order it came.
/// A queue rather than a single flag, so two rewards of one type in one frame are both delivered.
/// </summary>
public sealed class AdsHandOver
{
    private readonly object _gate = new();
    private readonly Queue<(Action<bool>? Callback, AdsManager Owner)>[] _rewards = NewQueues();
    private readonly Queue<(AdsManager Owner, Action Work)> _work = new();
    private readonly List<(Action<bool>? Callback, AdsManager Owner)> _deliveringRewards = new();
    private readonly List<(AdsManager Owner, Action Work)> _deliveringWork = new();
    private int _waiting;

    private static Queue<(Action<bool>?, AdsManager)>[] NewQueues()
    {
        var queues = new Queue<(Action<bool>?, AdsManager)>[4];
        for (int i = 0; i < queues.Length; i++) queues[i] = new();
        return queues;
    }

    public bool AnythingWaiting => Volatile.Read(ref _waiting) > 0;

    public bool IsRewardWaiting(RewardedAdType type)
    {
        lock (_gate) return _rewards[(int)type].Count > 0;
    }

    public void PostReward(RewardedAdType type, Action<bool>? callback, AdsManager owner)
    {
        lock (_gate)
        {
            _rewards[(int)type].Enqueue((callback, owner));
            _waiting++;
        }
    }

    public void Post(AdsManager owner, Action work)
    {
        lock (_gate)
        {
            _work.Enqueue((owner, work));
            _waiting++;
        }
    }

    public void DeliverRewards(RewardedAdType type, ILog log)
    {
        lock (_gate)
        {
            var queue = _rewards[(int)type];
            if (queue.Count == 0) return;
            while (queue.Count > 0) _deliveringRewards.Add(queue.Dequeue());
            _waiting -= _deliveringRewards.Count;
        }
        foreach (var (callback, owner) in _deliveringRewards)
        {
            Report(callback, true, log);
            if (owner.IsAlive) owner.InitRewarded(type); // preload the next one
        }
        _deliveringRewards.Clear();
    }

    public void DeliverWork(ILog log)
    {
        lock (_gate)
        {
            if (_work.Count == 0) return;
            while (_work.Count > 0) _deliveringWork.Add(_work.Dequeue());
            _waiting -= _deliveringWork.Count;
        }
        foreach (var (owner, work) in _deliveringWork)
        {
            if (!owner.IsAlive) continue;
#pragma warning disable CA1031 // one failing report must not stop the others
            try { work(); }
            catch (Exception e) { log.Exception(e, $"{nameof(AdsManager)}: handling an advertisement's report failed"); }
#pragma warning restore CA1031
        }
        _deliveringWork.Clear();
    }

    public static void Report(Action<bool>? callback, bool rewarded, ILog log)
    {
        if (callback == null) return;
#pragma warning disable CA1031 // a caller's failure is logged; the other reports still go out
        try { callback(rewarded); }
        catch (Exception e) { log.Exception(e, $"{nameof(AdsManager)}: the advertisement's callback failed"); }
#pragma warning restore CA1031
    }

    public void Reset()
    {
        lock (_gate)
        {
            foreach (var queue in _rewards) queue.Clear();
            _work.Clear();
            _waiting = 0;
        }
    }
}
