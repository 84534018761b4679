using Quorvil.Platform.Logging;

namespace Quorvil.Platform.UI;

/// <summary>
/// A list of listeners a widget calls (a button's click, a slider's change), as layouts bind them.
/// A failing listener is logged and the others still run; listeners added or removed while it runs
/// take effect from the next call. Pass the owning widget so a failure names it; without a log a
/// failing listener's exception propagates to the caller. A cloned widget starts with no listeners
/// (the original's belong to the original).
/// </summary>
public class UiEventBase<TAction> where TAction : Delegate
{
    // perf: copy on write, so invoking walks a stable array without allocating.
    private protected TAction[] Listeners = Array.Empty<TAction>();

    public int ListenerCount => Listeners.Length;

    public void AddListener(TAction listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var a = new TAction[Listeners.Length + 1];
        Listeners.CopyTo(a, 0);
        a[^1] = listener;
        Listeners = a;
    }

    public void RemoveListener(TAction listener)
    {
        int i = Array.IndexOf(Listeners, listener);
        if (i < 0) return;
        var a = new TAction[Listeners.Length - 1];
        Array.Copy(Listeners, 0, a, 0, i);
        Array.Copy(Listeners, i + 1, a, i, Listeners.Length - i - 1);
        Listeners = a;
    }

    public void RemoveAllListeners() => Listeners = Array.Empty<TAction>();

    // The message is built only on failure, so invoking allocates nothing.
    private protected static void Report(ILog? log, Exception e, object? owner)
    {
        if (log != null) log.Exception(e, $"A listener of {owner?.ToString() ?? "a UI event"} failed");
    }
}

/// <summary>Listeners without arguments.</summary>
public sealed class UiEvent : UiEventBase<Action>
{
    public void Invoke(ILog? log = null, object? owner = null)
    {
        var ls = Listeners;
        for (int i = 0; i < ls.Length; i++)
        {
            try { ls[i](); }
            catch (Exception e) { Report(log, e, owner); if (log == null) throw; }
        }
    }
}

/// <summary>Listeners with one argument.</summary>
public sealed class UiEvent<T> : UiEventBase<Action<T>>
{
    public void Invoke(T value, ILog? log = null, object? owner = null)
    {
        var ls = Listeners;
        for (int i = 0; i < ls.Length; i++)
        {
            try { ls[i](value); }
            catch (Exception e) { Report(log, e, owner); if (log == null) throw; }
        }
    }
}
