using System.Globalization;
using Paintrail.Engine;

namespace Paintrail.Desktop;

/// <summary>
/// The window's size as the player left it, in "window.ini" of the data folder ("width = 1280", "height = 720"),
/// so that the next start opens the window the same. Scripted and counted runs keep the standard size and leave
/// the file alone, so that their frames do not depend on the player's last game.
/// </summary>
public static class WindowSize
{
    public const string FileName = "window.ini";
    private const int Limit = 4 * 1024;
    public const int Smallest = 320, Largest = 16384;

    /// <summary>The size kept in <paramref name="folder"/>, or null when there is none that makes sense.</summary>
    public static (int Width, int Height)? Load(string folder, Action<string> log)
    {
        var path = Path.Combine(folder, FileName);
        if (!File.Exists(path)) return null;
        try
        {
            int? width = null, height = null;
            foreach (var raw in FileLimits.ReadText(path, Limit).Split('\n'))
            {
                var line = raw.Trim();
                int eq = line.IndexOf('=');
                if (line.Length == 0 || line[0] == '#' || eq < 0) continue;
                if (!int.TryParse(line[(eq + 1)..].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var v)
                    || v < Smallest || v > Largest) continue;
                switch (line[..eq].Trim())
                {
                    case "width": width = v; break;
                    case "height": height = v; break;
                }
            }
            return width is int w && height is int h ? (w, h) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A size that cannot be read only costs the standard size.
            log($"the window size in {path} was not read: {e.Message}");
            return null;
        }
    }

    /// <summary>Whether the game was full screen when it last closed ("full_screen = 1" in the same file).</summary>
    public static bool LoadFullScreen(string folder)
    {
        var path = Path.Combine(folder, FileName);
        try
        {
            return File.Exists(path) && FileLimits.ReadText(path, Limit).Split('\n')
                .Any(l => l.Replace(" ", "", StringComparison.Ordinal).Trim() == "full_screen=1");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    public static void Save(string folder, int width, int height, Action<string> log, bool fullScreen = false)
    {
        if (width < Smallest || height < Smallest / 2) return;
        var path = Path.Combine(folder, FileName);
        try
        {
            FileLimits.WriteReplacing(path, scratch =>
                File.WriteAllText(scratch, $"# the window's size when the game last closed\nwidth = {width}\nheight = {height}\n"
                    + (fullScreen ? "full_screen = 1\n" : "")));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log($"the window size was not kept in {path}: {e.Message}");
        }
    }
}
