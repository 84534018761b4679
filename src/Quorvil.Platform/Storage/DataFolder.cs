namespace Quorvil.Platform.Storage;

/// <summary>
/// The game's persistent data folder: <c>$XDG_DATA_HOME/quorvil-homes</c>, else
/// <c>~/.local/share/quorvil-homes</c>, or a folder given on the command line. It is created the
/// first time a path in it is asked for.
/// </summary>
public sealed class DataFolder
{
    /// <summary>The folder's name under the user's data home.</summary>
    public const string FolderName = "quorvil-homes";

    private readonly object _gate = new();
    private bool _created;

    /// <summary>Uses <paramref name="path"/> as the data folder (the command line's override, a test's temp folder).</summary>
    public DataFolder(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        Path = System.IO.Path.GetFullPath(path);
    }

    /// <summary>The folder's full path (it may not exist yet; see <see cref="Ensure"/>).</summary>
    public string Path { get; }

    /// <summary>The default folder of this user.</summary>
    public static DataFolder Default() => new(ResolveDefault(Environment.GetEnvironmentVariable));

    /// <summary>The default folder for the given environment: an absolute XDG_DATA_HOME, else HOME/.local/share.</summary>
    public static string ResolveDefault(Func<string, string?> getVariable)
    {
        ArgumentNullException.ThrowIfNull(getVariable);
        var xdg = getVariable("XDG_DATA_HOME");
        // The XDG rules say a relative value is to be ignored.
        if (!string.IsNullOrWhiteSpace(xdg) && System.IO.Path.IsPathRooted(xdg))
            return System.IO.Path.Combine(xdg, FolderName);
        var home = getVariable("HOME");
        if (string.IsNullOrWhiteSpace(home))
            // DoNotVerify: without it the answer is "" when the folder does not exist yet.
            home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrWhiteSpace(home))
            return System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), FolderName);
        return System.IO.Path.Combine(home, ".local", "share", FolderName);
    }

    /// <summary>Creates the folder when it does not exist; returns its path.</summary>
    public string Ensure()
    {
        lock (_gate)
        {
            if (!_created || !Directory.Exists(Path))
            {
                Directory.CreateDirectory(Path);
                _created = true;
            }
        }
        return Path;
    }

    /// <summary>The full path of a file in the folder (the folder is created); <paramref name="fileName"/> must be a plain name.</summary>
    public string File(string fileName)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(fileName);
        if (fileName.IndexOfAny(new[] { '/', '\\' }) >= 0 || fileName is "." or ".." || fileName.IndexOf('\0', StringComparison.Ordinal) >= 0)
            throw new ArgumentException($"'{fileName}' is not a plain file name; {nameof(File)} takes names inside the data folder only", nameof(fileName));
        return System.IO.Path.Combine(Ensure(), fileName);
    }

    public override string ToString() => Path;
}
