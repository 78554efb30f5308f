using Raylib_cs;

namespace Pelmora.Desktop;

/// <summary>Counts the distinct colours of an image file; needs no window (Raylib decodes images on the CPU).</summary>
public static class ImageCheck
{
    /// <summary>The number of distinct RGBA colours, or -1 when the file cannot be read as an image.</summary>
    public static unsafe int CountColors(string path, int stopAt = int.MaxValue)
    {
        if (!File.Exists(path))
        {
            return -1;
        }
        Image image = Raylib.LoadImage(path);
        if (image.Width <= 0 || image.Height <= 0 || image.Data == null)
        {
            return -1;
        }
        try
        {
            Color* colors = Raylib.LoadImageColors(image);
            try
            {
                var seen = new HashSet<uint>();
                int count = image.Width * image.Height;
                for (int i = 0; i < count && seen.Count < stopAt; i++)
                {
                    Color c = colors[i];
                    seen.Add((uint)c.R << 24 | (uint)c.G << 16 | (uint)c.B << 8 | c.A);
                }
                return seen.Count;
            }
            finally
            {
                Raylib.UnloadImageColors(colors);
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
