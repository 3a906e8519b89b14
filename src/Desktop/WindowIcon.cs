using BusRoute.Engine;
using BusRoute.Game.Content.Art;
using Raylib_cs;

namespace BusRoute.Desktop;

/// <summary>Gives the window the game's icon at a few sizes; the desktop picks the one it shows.</summary>
static unsafe class WindowIcon
{
    static readonly int[] Sizes = { 32, 64, 128 };

    /// <summary>Draws the icons on a worker while the window opens (they are drawn by code); none on macOS.</summary>
    public static Task<Picture[]> DrawAhead() => Task.Run(() =>
    {
        // a macOS window shows its bundle's icon instead
        if (OperatingSystem.IsMacOS()) return Array.Empty<Picture>();
        var pictures = new Picture[Sizes.Length];
        for (int i = 0; i < Sizes.Length; i++) pictures[i] = AppIcon.Draw(Sizes[i]);
        return pictures;
    });

    /// <summary>Gives the open window the icons drawn ahead.</summary>
    public static void Set(Task<Picture[]> drawing)
    {
        var pictures = drawing.GetAwaiter().GetResult();
        if (pictures.Length == 0) return;
        var handles = new System.Runtime.InteropServices.GCHandle[pictures.Length];
        var images = stackalloc Image[pictures.Length];
        try
        {
            for (int i = 0; i < pictures.Length; i++)
            {
                handles[i] = System.Runtime.InteropServices.GCHandle.Alloc(pictures[i].Rgba, System.Runtime.InteropServices.GCHandleType.Pinned);
                images[i] = new Image
                {
                    Data = (void*)handles[i].AddrOfPinnedObject(),
                    Width = pictures[i].Width,
                    Height = pictures[i].Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
            }
            // the window library copies the pixels
            Raylib.SetWindowIcons(images, pictures.Length);
        }
        finally
        {
            foreach (var h in handles) if (h.IsAllocated) h.Free();
        }
    }
}
