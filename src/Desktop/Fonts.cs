using Raylib_cs;
using Paintrail.Engine;

namespace Paintrail.Desktop;

/// <summary>The text face: DejaVu Sans from the system, with the letters the game's three languages need.</summary>
public sealed class Fonts : IDisposable
{
    public const string FileName = "DejaVuSans.ttf";
    private const int BaseSize = 48;
    public const int MaxFileBytes = 32 * 1024 * 1024;
    private readonly bool _loaded;

    private Fonts(Font font, bool loaded)
    {
        Font = font;
        _loaded = loaded;
    }

    public Font Font { get; }

    /// <summary>Loads the face, or says why not and falls back to the window library's own small font.</summary>
    public static Fonts Load(Action<string> say)
    {
        var path = Find();
        if (path == null)
        {
            say($"paintrail: the font {FileName} was not found in the font folders ({string.Join(", ", FontFolders())}); "
                + "install fonts-dejavu-core for Turkish and Cyrillic text. Using the built-in font.");
            return new Fonts(Raylib.GetFontDefault(), false);
        }
        // The face is read whole into memory: a file far larger than any real one is not.
        if (new FileInfo(path).Length > MaxFileBytes)
        {
            say($"paintrail: the font {path} is larger than {FileLimits.Size(MaxFileBytes)}; using the built-in font.");
            return new Fonts(Raylib.GetFontDefault(), false);
        }
        var codepoints = Codepoints();
        var font = Raylib.LoadFontEx(path, BaseSize, codepoints, codepoints.Length);
        if (font.GlyphCount == 0 || font.Texture.Id == 0)
        {
            say($"paintrail: the font {path} could not be loaded; using the built-in font.");
            return new Fonts(Raylib.GetFontDefault(), false);
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return new Fonts(font, true);
    }

    /// <summary>Printable ASCII, Latin-1, Latin Extended-A (ğ ı İ ş), Cyrillic, and the punctuation the captions use.</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>();
        void Range(int from, int to) { for (int c = from; c <= to; c++) list.Add(c); }
        Range(0x20, 0x7E);
        Range(0xA0, 0xFF);
        Range(0x100, 0x17F);
        Range(0x400, 0x482);
        Range(0x48A, 0x4FF); // the combining marks between are wider than the face allows
        Range(0x2010, 0x2027); // dashes, quotes, bullet, ellipsis
        list.AddRange(new[] { 0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x25B2, 0x25B6, 0x25BC, 0x25C0, 0x2605, 0x2665, 0x2713 });
        return list.ToArray();
    }

    /// <summary>
    /// The game's own fonts folder (a release bundle carries the face there), then the usual font folders: the
    /// user's own, then those of the data directories ($XDG_DATA_DIRS).
    /// </summary>
    public static IEnumerable<string> FontFolders()
    {
        yield return Path.Combine(AppContext.BaseDirectory, "fonts");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(dataHome)) dataHome = Path.Combine(home, ".local", "share");
        yield return Path.Combine(dataHome, "fonts");
        yield return Path.Combine(home, ".fonts");
        var dirs = Environment.GetEnvironmentVariable("XDG_DATA_DIRS");
        // The freedesktop default when the variable is unset.
        if (string.IsNullOrEmpty(dirs)) dirs = "/usr/local/share/:/usr/share/";
        foreach (var d in dirs.Split(':', StringSplitOptions.RemoveEmptyEntries))
            yield return Path.Combine(d, "fonts");
    }

    public static string? Find()
    {
        foreach (var folder in FontFolders().Distinct())
        {
            if (!Directory.Exists(folder)) continue;
            try
            {
                var hit = Directory.EnumerateFiles(folder, FileName, new EnumerationOptions
                {
                    RecurseSubdirectories = true,
                    IgnoreInaccessible = true,
                    MatchCasing = MatchCasing.CaseSensitive,
                }).FirstOrDefault();
                if (hit != null) return hit;
            }
            catch (IOException) { }
        }
        return null;
    }

    public void Dispose()
    {
        if (_loaded) Raylib.UnloadFont(Font);
    }
}
