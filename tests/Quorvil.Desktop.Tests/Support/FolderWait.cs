namespace Quorvil.Desktop.Tests.Support;

/// <summary>
/// Waits for another process's files to reach a state: the condition is checked again whenever
/// something in the folder changes (and at least every quarter second, in case a change notice is
/// lost), so the test reacts at once without sleeping in a loop.
/// </summary>
public static class FolderWait
{
    /// <summary>True once <paramref name="holds"/> does; false when <paramref name="timeout"/> passes first or <paramref name="stop"/> holds.</summary>
    public static bool Until(string folder, Func<bool> holds, TimeSpan timeout, Func<bool>? stop = null)
    {
        using var changed = new AutoResetEvent(false);
        using var watcher = new FileSystemWatcher(folder) { IncludeSubdirectories = false, NotifyFilter = NotifyFilters.FileName | NotifyFilters.LastWrite | NotifyFilters.Size };
        FileSystemEventHandler wake = (_, _) => changed.Set();
        watcher.Changed += wake;
        watcher.Created += wake;
        watcher.Renamed += (_, _) => changed.Set();
        watcher.EnableRaisingEvents = true;
        var deadline = DateTime.UtcNow + timeout;
        while (true)
        {
            if (holds()) return true;
            if (stop?.Invoke() == true) return false;
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero) return false;
            changed.WaitOne(left < TimeSpan.FromMilliseconds(250) ? left : TimeSpan.FromMilliseconds(250));
        }
    }
}
