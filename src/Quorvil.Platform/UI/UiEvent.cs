using Quorvil.Platform.Logging;

namespace Quorvil.Platform.UI;

/// <summary>
/// A list of listeners a widget calls (a button's click, a slider's change), as layouts bind them.
/// A failing listener is logged and the others still run; listeners added or removed while it runs
/// take effect from the next call.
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

    private protected static void Report(ILog? log, Exception e, string what)
    {
        if (log != null) log.Exception(e, $"A listener of {what} failed");
    }
}

/// <summary>Listeners without arguments.</summary>
public sealed class UiEvent : UiEventBase<Action>
{
    public void Invoke(ILog? log = null, string what = "a UI event")
    {
        var ls = Listeners;
        for (int i = 0; i < ls.Length; i++)
        {
            try { ls[i](); }
            catch (Exception e) { Report(log, e, what); if (log == null) throw; }
        }
    }
}

/// <summary>Listeners with one argument.</summary>
public sealed class UiEvent<T> : UiEventBase<Action<T>>
{
    public void Invoke(T value, ILog? log = null, string what = "a UI event")
    {
        var ls = Listeners;
        for (int i = 0; i < ls.Length; i++)
        {
            try { ls[i](value); }
            catch (Exception e) { Report(log, e, what); if (log == null) throw; }
        }
    }
}
