using Hopwick.Game.Content;
using Hopwick.Game.Content.Generation;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Hopwick.Desktop;

/// <summary>The picture the desktop shows for the window (task bar, switcher), at the sizes it picks from.</summary>
internal static class WindowIcon
{
    private static readonly int[] Sizes = [16, 32, 48, 64, 128];

    /// <summary>Sets the icon from the assets; false, with the window left without one, when none can be read.</summary>
    public static unsafe bool Set()
    {
        Image* images = stackalloc Image[Sizes.Length];
        int count = 0;
        foreach (int size in Sizes)
        {
            string path = AssetPaths.Combine(IconArt.PathOf(size));
            if (!File.Exists(path)) continue;
            Image image = LoadImage(path);
            if (image.Data == null) continue;
            images[count++] = image;
        }
        // The window library copies the pixels, so the images go at once.
        if (count > 0) SetWindowIcons(images, count);
        for (int i = 0; i < count; i++) UnloadImage(images[i]);
        return count > 0;
    }
}
