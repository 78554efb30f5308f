using System.Numerics;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.UI;
using Raylib_cs;

namespace Pelmora.Desktop;

/// <summary>
/// Named sprites for the UI: "coin" is resources/sprites/coin.png, "icons/truck" is resources/sprites/icons/truck.png.
/// A name with no file is painted by <see cref="SpriteArt"/> (the game's own pictures, drawn by code). Each is made on
/// first use and kept; a file's pixel size becomes the sprite's native size for <see cref="UIImage.SetNativeSize"/>
/// unless the game registered one.
/// </summary>
public sealed class Sprites : IDisposable
{
    private readonly Dictionary<string, Texture2D?> loaded = new(StringComparer.Ordinal);
    private readonly string folder;

    /// <summary>Pixels per side of a painted sprite (drawn smaller or larger as the screen needs).</summary>
    public const int PaintedSize = 128;

    public Sprites(string resourcesRoot) => folder = Path.Combine(resourcesRoot, "sprites");

    /// <summary>
    /// The file a sprite name stands for, or null for a name that is not a plain relative path
    /// (letters, digits, '_', '-', '.' and '/' between parts; no "..").
    /// </summary>
    public static string? FileFor(string folder, string name)
    {
        if (name.Length == 0 || name.Length > 200 || name[0] == '/' || name[^1] == '/')
        {
            return null;
        }
        foreach (char c in name)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.' or '/'))
            {
                return null;
            }
        }
        foreach (string part in name.Split('/'))
        {
            if (part.Length == 0 || part == "." || part == "..")
            {
                return null;
            }
        }
        return Path.Combine(folder, name.Replace('/', Path.DirectorySeparatorChar) + ".png");
    }

    public bool TryGet(string name, out Texture2D texture)
    {
        if (!loaded.TryGetValue(name, out Texture2D? found))
        {
            found = Load(name);
            loaded[name] = found;
        }
        texture = found ?? default;
        return found != null;
    }

    private Texture2D? Load(string name)
    {
        string? file = FileFor(folder, name);
        if (file == null)
        {
            Log.Warning("Sprite name {0} is not a plain relative name; drawing a placeholder", name);
            return null;
        }
        if (!File.Exists(file))
        {
            return Paint(name);
        }
        Texture2D texture = Raylib.LoadTexture(file);
        if (texture.Id == 0)
        {
            Log.Warning("Sprite {0} could not be loaded from {1}", name, file);
            return null;
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        if (!UISprites.TryGetNativeSize(name, out _))
        {
            UISprites.SetNativeSize(name, new Vector2(texture.Width, texture.Height));
        }
        return texture;
    }

    private static unsafe Texture2D? Paint(string name)
    {
        byte[] pixels = SpriteArt.Paint(name, PaintedSize);
        Texture2D texture;
        fixed (byte* data = pixels)
        {
            var image = new Image { Data = data, Width = PaintedSize, Height = PaintedSize, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            texture = Raylib.LoadTextureFromImage(image);
        }
        if (texture.Id == 0)
        {
            Log.Warning("Sprite {0} could not be painted", name);
            return null;
        }
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        if (!UISprites.TryGetNativeSize(name, out _))
        {
            UISprites.SetNativeSize(name, new Vector2(64f, 64f));
        }
        return texture;
    }

    public void Dispose()
    {
        foreach (Texture2D? t in loaded.Values)
        {
            if (t is Texture2D texture)
            {
                Raylib.UnloadTexture(texture);
            }
        }
        loaded.Clear();
    }
}
