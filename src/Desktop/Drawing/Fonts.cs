using System.Runtime.InteropServices;
using Raylib_cs;
using Paintrail.Engine;

namespace Paintrail.Desktop;

/// <summary>The text face: DejaVu Sans from the system, with the letters the game's three languages need.</summary>
public sealed class Fonts : IDisposable
{
    public const string FileName = "DejaVuSans.ttf";
    private const int BaseSize = 48;
    // The space round each glyph in the atlas, so that filtering does not bleed a neighbour in.
    private const int GlyphPadding = 4;
    public const int MaxFileBytes = 32 * 1024 * 1024;
    private readonly bool _loaded;

    private Fonts(Font font, bool loaded)
    {
        Font = font;
        _loaded = loaded;
    }

    public Font Font { get; }

    /// <summary>
    /// The face's glyphs drawn into one atlas image, not yet on the graphics card: work for the processor alone,
    /// which a worker does while the window opens. <see cref="Load"/> uploads it.
    /// </summary>
    public sealed unsafe class Rasterised
    {
        internal GlyphInfo* Glyphs;
        internal Rectangle* Recs;
        internal int Count;
        internal Image Atlas;
        internal string Path = "";
        /// <summary>Why the face is not there (the built-in font is used instead), or null.</summary>
        internal string? Problem;
    }

    /// <summary>Finds the face and rasterises its glyphs; needs no window, so it may run on any thread.</summary>
    public static unsafe Rasterised Rasterise()
    {
        var path = Find();
        if (path == null)
            return new Rasterised
            {
                Problem = $"paintrail: the font {FileName} was not found in the font folders ({string.Join(", ", FontFolders())}); "
                    + "install fonts-dejavu-core for Turkish and Cyrillic text. Using the built-in font.",
            };
        // The face is read whole into memory: a file far larger than any real one is not.
        if (new FileInfo(path).Length > MaxFileBytes)
            return new Rasterised { Problem = $"paintrail: the font {path} is larger than {FileLimits.Size(MaxFileBytes)}; using the built-in font." };
        // Read outside the managed heap and let go once the glyphs are drawn: as a managed array the file would sit
        // among the large objects, which only a full collection frees, and a steady frame never runs one.
        byte* file;
        int length;
        try { file = ReadWhole(path, out length); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new Rasterised { Problem = $"paintrail: the font {path} could not be read ({e.Message}); using the built-in font." };
        }
        var codepoints = Codepoints();
        GlyphInfo* glyphs;
        try
        {
            fixed (int* points = codepoints)
                glyphs = Raylib.LoadFontData(file, length, BaseSize, points, codepoints.Length, FontType.Default);
        }
        finally { NativeMemory.Free(file); }
        if (glyphs == null)
            return new Rasterised { Problem = $"paintrail: the font {path} could not be loaded; using the built-in font." };
        Rectangle* recs;
        var atlas = Pack(glyphs, codepoints.Length, &recs) ?? Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, BaseSize, GlyphPadding, 0);
        // Text is only drawn from the atlas on the graphics card: the glyphs' own images are let go.
        for (int i = 0; i < codepoints.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
        return new Rasterised { Glyphs = glyphs, Recs = recs, Count = codepoints.Length, Atlas = atlas, Path = path };
    }

    /// <summary>The whole file in native memory (at most <see cref="MaxFileBytes"/> of it); the caller frees it.</summary>
    private static unsafe byte* ReadWhole(string path, out int read)
    {
        using var handle = File.OpenHandle(path);
        int length = (int)Math.Min(RandomAccess.GetLength(handle), MaxFileBytes);
        var data = (byte*)NativeMemory.Alloc((nuint)Math.Max(length, 1));
        try
        {
            int done = 0;
            while (done < length)
            {
                int n = RandomAccess.Read(handle, new Span<byte>(data + done, length - done), done);
                if (n == 0) break;
                done += n;
            }
            read = done;
            return data;
        }
        catch
        {
            NativeMemory.Free(data);
            throw;
        }
    }

    private const int AtlasWidth = 1024;

    /// <summary>
    /// The glyphs in shelves by height, into an atlas half the size of the window library's own (which gives every
    /// glyph a row of the full type size and twice its padding on each side): text is drawn from it texel for texel
    /// the same. Drawing a glyph reads its padded rectangle and, through filtering, one texel more all round, so the
    /// glyphs stand that far apart and from the edges, with nothing but empty texels between. Null when they do not
    /// fit, and the library packs them instead.
    /// </summary>
    private static unsafe Image? Pack(GlyphInfo* glyphs, int count, Rectangle** recs)
    {
        const int gap = GlyphPadding + 1;
        var heights = new int[count];
        for (int i = 0; i < count; i++) heights[i] = glyphs[i].Image.Height;
        var order = Enumerable.Range(0, count).OrderByDescending(i => heights[i]).ThenBy(i => i).ToArray();
        // Where each glyph's own pixels start; a shelf is as tall as its first, tallest glyph.
        var at = new (int X, int Y)[count];
        int x = gap, y = gap, shelf = 0;
        foreach (int i in order)
        {
            int w = glyphs[i].Image.Width + gap, h = glyphs[i].Image.Height + gap;
            if (gap + w > AtlasWidth) return null;
            if (x + w > AtlasWidth) (x, y, shelf) = (gap, y + shelf, 0);
            at[i] = (x, y);
            x += w;
            shelf = Math.Max(shelf, h);
        }
        y += shelf;
        int height = 1;
        while (height < y) height *= 2;
        if (height >= AtlasWidth) return null;
        // Two bytes a texel, full grey and the glyph's coverage as alpha, as the library makes its own atlas.
        var data = (byte*)Raylib.MemAlloc((uint)(AtlasWidth * height * 2));
        for (int t = 0; t < AtlasWidth * height; t++) (data[2 * t], data[2 * t + 1]) = ((byte)255, (byte)0);
        var rects = (Rectangle*)Raylib.MemAlloc((uint)(count * sizeof(Rectangle)));
        for (int i = 0; i < count; i++)
        {
            var image = glyphs[i].Image;
            var (gx, gy) = at[i];
            var pixels = (byte*)image.Data;
            for (int row = 0; row < image.Height; row++)
                for (int col = 0; col < image.Width; col++)
                    data[2 * ((gy + row) * AtlasWidth + gx + col) + 1] = pixels[row * image.Width + col];
            rects[i] = new Rectangle(gx, gy, image.Width, image.Height);
        }
        *recs = rects;
        return new Image { Data = data, Width = AtlasWidth, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
    }

    /// <summary>
    /// Uploads a rasterised face's atlas (on the window's thread, once the window is open), or says why there is
    /// no face and falls back to the window library's own small font.
    /// </summary>
    public static unsafe Fonts Load(Rasterised face, Action<string> say)
    {
        if (face.Problem != null)
        {
            say(face.Problem);
            return new Fonts(Raylib.GetFontDefault(), false);
        }
        var texture = Raylib.LoadTextureFromImage(face.Atlas);
        Raylib.UnloadImage(face.Atlas);
        var font = new Font
        {
            BaseSize = BaseSize,
            GlyphCount = face.Count,
            GlyphPadding = GlyphPadding,
            Texture = texture,
            Recs = face.Recs,
            Glyphs = face.Glyphs,
        };
        if (texture.Id == 0)
        {
            Raylib.UnloadFontData(face.Glyphs, face.Count);
            Raylib.MemFree(face.Recs);
            say($"paintrail: the font {face.Path} could not be loaded; using the built-in font.");
            return new Fonts(Raylib.GetFontDefault(), false);
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return new Fonts(font, true);
    }

    /// <summary>
    /// Printable ASCII, Latin-1, Latin Extended-A (ğ ı İ ş), the Cyrillic letters of Russian and its neighbours
    /// (with Ukrainian Ґ), and the punctuation the captions use. The rarer Cyrillic letters stay out: with them the
    /// atlas needs twice the texture memory, for names the board seldom shows.
    /// </summary>
    public static int[] Codepoints()
    {
        var list = new List<int>();
        void Range(int from, int to) { for (int c = from; c <= to; c++) list.Add(c); }
        Range(0x20, 0x7E);
        Range(0xA0, 0xFF);
        Range(0x100, 0x17F);
        Range(0x400, 0x45F);
        Range(0x490, 0x491);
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
        yield return Path.Combine(GameFiles.Folder, "fonts");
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
