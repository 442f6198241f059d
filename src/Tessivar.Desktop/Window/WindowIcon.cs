using Game.Layout;
using Raylib_cs;
using Tessivar.Engine;
using Image = Raylib_cs.Image;

namespace Tessivar.Desktop.Window;

/// <summary>
/// The window's icon (the task bar's, the window switcher's, the title bar's): the loading screen's
/// emblem drawn by the rasteriser that draws the release's icons, at the sizes desktops ask for.
/// </summary>
internal static class WindowIcon
{
    public static readonly int[] Sizes = [16, 32, 48, 64, 128];

    /// <summary>The pictures, RGBA, one per size; drawn on the start-up thread, before the window opens.</summary>
    public static byte[][] Draw()
    {
        var pictures = new byte[Sizes.Length][];
        for (int i = 0; i < Sizes.Length; i++) pictures[i] = IconRaster.Draw(LoadingLayout.Emblem, Sizes[i]);
        return pictures;
    }

    /// <summary>Hands the pictures to the window. A macOS window has no icon of its own (the program's bundle has it).</summary>
    public static unsafe void Set(byte[][] pictures)
    {
        if (OperatingSystem.IsMacOS() || pictures.Length != Sizes.Length) return;
        var handles = new System.Runtime.InteropServices.GCHandle[pictures.Length];
        var images = stackalloc Image[pictures.Length];
        try
        {
            for (int i = 0; i < pictures.Length; i++)
            {
                handles[i] = System.Runtime.InteropServices.GCHandle.Alloc(pictures[i], System.Runtime.InteropServices.GCHandleType.Pinned);
                images[i] = new Image
                {
                    Data = (void*)handles[i].AddrOfPinnedObject(),
                    Width = Sizes[i],
                    Height = Sizes[i],
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
            }
            // GLFW copies the pixels before it returns.
            Raylib.SetWindowIcons(images, pictures.Length);
        }
        finally
        {
            foreach (var h in handles)
                if (h.IsAllocated) h.Free();
        }
    }
}
