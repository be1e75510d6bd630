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

    // Raylib's own spacing round each glyph in the atlas.
    private const int GlyphPadding = 4;

    /// <summary>The face read and its glyphs drawn into an atlas image, waiting for a window to take the texture; or why not.</summary>
    private sealed unsafe class Rasterised
    {
        public string? Problem;
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public Image Atlas;
        public int Count;
    }

    private static Task<Rasterised>? _readAhead;

    /// <summary>
    /// Starts reading and rasterising the face on a worker, while the window opens: only the texture needs the
    /// window. <see cref="Load"/> takes the result, or does the work itself when nobody started it.
    /// </summary>
    public static void ReadAhead() => _readAhead ??= Task.Run(Rasterise);

    /// <summary>Loads the face, or says why not and falls back to the window library's own small font.</summary>
    public static unsafe Fonts Load(Action<string> say)
    {
        var face = _readAhead?.GetAwaiter().GetResult() ?? Rasterise();
        _readAhead = null;
        if (face.Problem != null)
        {
            say(face.Problem);
            return new Fonts(Raylib.GetFontDefault(), false);
        }
        var font = new Font
        {
            BaseSize = BaseSize,
            GlyphCount = face.Count,
            GlyphPadding = GlyphPadding,
            Glyphs = face.Glyphs,
            Recs = face.Recs,
            Texture = Raylib.LoadTextureFromImage(face.Atlas),
        };
        Raylib.UnloadImage(face.Atlas);
        if (font.Texture.Id == 0)
        {
            Raylib.UnloadFont(font);
            say("paintrail: the font could not be loaded; using the built-in font.");
            return new Fonts(Raylib.GetFontDefault(), false);
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return new Fonts(font, true);
    }

    /// <summary>What the window library does to load a face, but for the texture, which needs the window.</summary>
    private static unsafe Rasterised Rasterise()
    {
        var path = Find();
        if (path == null)
            return new Rasterised
            {
                Problem = $"paintrail: the font {FileName} was not found in the font folders ({string.Join(", ", FontFolders())}); "
                    + "install fonts-dejavu-core for Turkish and Cyrillic text. Using the built-in font.",
            };
        // The face is read whole into memory: a file far larger than any real one is not.
        byte[] data;
        try
        {
            if (new FileInfo(path).Length > MaxFileBytes)
                return new Rasterised { Problem = $"paintrail: the font {path} is larger than {FileLimits.Size(MaxFileBytes)}; using the built-in font." };
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new Rasterised { Problem = $"paintrail: the font {path} could not be read ({e.Message}); using the built-in font." };
        }
        var codepoints = Codepoints();
        fixed (byte* file = data)
        fixed (int* wanted = codepoints)
        {
            var glyphs = Raylib.LoadFontData(file, data.Length, BaseSize, wanted, codepoints.Length, FontType.Default);
            if (glyphs == null)
                return new Rasterised { Problem = $"paintrail: the font {path} could not be loaded; using the built-in font." };
            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, BaseSize, GlyphPadding, 0);
            // Each glyph keeps its image cut from the atlas, as the library's own loading leaves it.
            for (int i = 0; i < codepoints.Length; i++)
            {
                Raylib.UnloadImage(glyphs[i].Image);
                glyphs[i].Image = Raylib.ImageFromImage(atlas, recs[i]);
            }
            return new Rasterised { Glyphs = glyphs, Recs = recs, Atlas = atlas, Count = codepoints.Length };
        }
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
