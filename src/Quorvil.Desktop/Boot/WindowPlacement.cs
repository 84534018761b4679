using System.Globalization;
using Quorvil.Platform.Logging;

namespace Quorvil.Desktop.Boot;

/// <summary>
/// Where the window was and how large, kept in "window.txt" in the data folder between runs
/// ("x y width height"), so the game opens where the player left it. A missing or unreadable file
/// means the default place; the file is replaced atomically.
/// </summary>
internal readonly record struct WindowPlacement(int X, int Y, int Width, int Height)
{
    public const string FileName = "window.txt";

    /// <summary>The smallest window the layout stays readable in (the menu's texts and buttons scale with it).</summary>
    public const int MinWidth = 320, MinHeight = 480;

    public static WindowPlacement? Load(string dataFolder)
    {
        try
        {
            string path = Path.Combine(dataFolder, FileName);
            if (!File.Exists(path)) return null;
            // perf: read before the window opens, so no text decoding or culture data (their first use
            // costs the start ~10 ms): four whole numbers in ASCII, apart by white space.
            ReadOnlySpan<byte> text = File.ReadAllBytes(path);
            var v = new int[4];
            int count = 0;
            while (true)
            {
                int skip = 0;
                while (skip < text.Length && text[skip] is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n') skip++;
                text = text[skip..];
                if (text.IsEmpty) break;
                if (count == 4 || !System.Buffers.Text.Utf8Parser.TryParse(text, out v[count], out int used)) return null;
                text = text[used..];
                if (!text.IsEmpty && text[0] is not ((byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n')) return null;
                count++;
            }
            if (count != 4) return null;
            if (v[2] < MinWidth || v[3] < MinHeight || v[2] > 8192 || v[3] > 8192 || Math.Abs(v[0]) > 65536 || Math.Abs(v[1]) > 65536) return null;
            return new WindowPlacement(v[0], v[1], v[2], v[3]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public void Save(string dataFolder, ILog log)
    {
        string path = Path.Combine(dataFolder, FileName);
        string temp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(dataFolder);
            File.WriteAllText(temp, string.Create(CultureInfo.InvariantCulture, $"{X} {Y} {Width} {Height}\n"));
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The window's place could not be kept in {path}: {e.Message}");
        }
    }
}
