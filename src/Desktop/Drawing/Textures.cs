using Raylib_cs;
using Paintrail.Engine;

namespace Paintrail.Desktop;

/// <summary>
/// One texture per sprite, uploaded the first time it is drawn, with the box of its texels that hold any alpha;
/// textures unused for a while are let go. They are filtered to the nearest texel, the window library's default.
/// </summary>
public sealed class Textures : IDisposable
{
    private const int KeepFrames = 600;
    private readonly Dictionary<Sprite, (Texture2D Texture, TexelBox Inked, long LastUsed)> _cache = new(ReferenceEqualityComparer.Instance);
    private long _frame;

    public int Count => _cache.Count;

    public Texture2D Get(Sprite sprite) => Get(sprite, out _);

    /// <summary>The sprite's texture, and the box of the texels that hold any alpha as it was uploaded.</summary>
    public Texture2D Get(Sprite sprite, out TexelBox inked)
    {
        if (_cache.TryGetValue(sprite, out var entry))
        {
            _cache[sprite] = entry with { LastUsed = _frame };
            inked = entry.Inked;
            return entry.Texture;
        }
        var texture = Upload(sprite.Rgba, sprite.Width, sprite.Height);
        inked = TexelBox.Inked(sprite.Rgba, sprite.Width, sprite.Height);
        _cache[sprite] = (texture, inked, _frame);
        return texture;
    }

    public static unsafe Texture2D Upload(byte[] rgba, int width, int height)
    {
        fixed (byte* data = rgba)
        {
            var image = new Image
            {
                Data = data,
                Width = width,
                Height = height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            return Raylib.LoadTextureFromImage(image);
        }
    }

    /// <summary>
    /// A texture to draw into with no depth buffer, which flat drawing never tests against: the window library's
    /// own render texture carries one as large again. Let go with UnloadRenderTexture, like the library's.
    /// </summary>
    public static unsafe RenderTexture2D ColourTarget(int width, int height) => ColourTarget(width, height, null);

    /// <param name="pixels">What it starts with, rows bottom first; nothing certain without.</param>
    public static unsafe RenderTexture2D ColourTarget(int width, int height, byte* pixels)
    {
        var target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        if (target.Id == 0) return target;
        Rlgl.EnableFramebuffer(target.Id);
        target.Texture = new Texture2D
        {
            Id = Rlgl.LoadTexture(pixels, width, height, PixelFormat.UncompressedR8G8B8A8, 1),
            Width = width,
            Height = height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        Rlgl.FramebufferAttach(target.Id, target.Texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.DisableFramebuffer();
        return target;
    }

    /// <summary>Called once a frame: sprites made and dropped by the game do not pile up on the graphics card.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % KeepFrames != 0) return;
        foreach (var (sprite, entry) in _cache.ToList())
        {
            if (_frame - entry.LastUsed < KeepFrames) continue;
            Raylib.UnloadTexture(entry.Texture);
            _cache.Remove(sprite);
        }
    }

    public void Dispose()
    {
        foreach (var entry in _cache.Values) Raylib.UnloadTexture(entry.Texture);
        _cache.Clear();
    }
}
