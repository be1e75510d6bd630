using System.Runtime.InteropServices;
using Raylib_cs;
using Paintrail.Content.Art;
using Paintrail.Engine;

namespace Paintrail.Desktop;

/// <summary>Gives the window the game's icon, in the sizes a title bar and a task switcher pick from.</summary>
internal static class WindowIcon
{
    // The larger sizes are for the icon files of the bundles; a window needs no more than these.
    private static readonly int[] Sizes = { 16, 32, 48, 64 };

    public static Task<Sprite[]> Draw() => Task.Run(() => Sizes.Select(IconArt.Draw).ToArray());

    public static unsafe void Apply(Sprite[] sprites)
    {
        var handles = sprites.Select(s => GCHandle.Alloc(s.Rgba, GCHandleType.Pinned)).ToArray();
        try
        {
            var images = new Image[sprites.Length];
            for (int i = 0; i < sprites.Length; i++)
                images[i] = new Image
                {
                    Data = (void*)handles[i].AddrOfPinnedObject(),
                    Width = sprites[i].Width,
                    Height = sprites[i].Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
            // The window library copies the pixels before it returns.
            fixed (Image* first = images) Raylib.SetWindowIcons(first, images.Length);
        }
        finally
        {
            foreach (var h in handles) h.Free();
        }
    }
}
