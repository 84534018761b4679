using System.Diagnostics;

namespace Quorvil.UI.PhotoMode;

/// <summary>
/// Where photos (and exported saves) go: the desktop's pictures (documents) folder (as <c>xdg-user-dir PICTURES</c> names it), else the
/// game's data folder. The lookup runs in the background, so the frame never waits for it.
/// </summary>
public static class PicturesFolder
{
    /// <summary>Starts looking; the answer is the data folder when the tool is missing, fails, or names no folder of its own.</summary>
    public static Task<string> FindAsync(string dataFolder) => Task.Run(() => Find("PICTURES", dataFolder));

    /// <summary>The desktop's folder of that kind ("PICTURES", "DOCUMENTS"), else <paramref name="dataFolder"/>. Runs a process: call it off the frame.</summary>
    public static string Find(string kind, string dataFolder)
    {
        try
        {
            var start = new ProcessStartInfo("xdg-user-dir")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                CreateNoWindow = true,
            };
            start.ArgumentList.Add(kind);
            using var process = Process.Start(start);
            if (process == null) return dataFolder;
            string output = process.StandardOutput.ReadToEnd().Trim();
            if (!process.WaitForExit(3000) || process.ExitCode != 0) return dataFolder;
            return Usable(output) ? output : dataFolder;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            return dataFolder; // no xdg-user-dir on this machine
        }
    }

    // The tool answers the home folder itself when no pictures folder is set up; photos do not belong loose there.
    internal static bool Usable(string folder)
    {
        if (folder.Length == 0 || !Path.IsPathRooted(folder) || !Directory.Exists(folder)) return false;
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return !string.Equals(Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)), Path.TrimEndingDirectorySeparator(Path.GetFullPath(home)), StringComparison.Ordinal);
    }

    /// <summary>A file name for a photo taken at <paramref name="when"/> that does not overwrite an earlier one.</summary>
    public static string NewFile(string folder, DateTime when)
    {
        string stem = "Quorvil Homes " + when.ToString("yyyy-MM-dd HH-mm-ss", System.Globalization.CultureInfo.InvariantCulture);
        string path = Path.Combine(folder, stem + ".png");
        for (int n = 2; File.Exists(path); n++) path = Path.Combine(folder, $"{stem} ({n}).png");
        return path;
    }
}
