using System.Numerics;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.UI;
using Raylib_cs;

namespace Pelmora.Desktop;

/// <summary>
/// Named sprites for the UI: "coin" is resources/sprites/coin.png, "icons/truck" is resources/sprites/icons/truck.png.
/// Each is loaded on first use and kept; its pixel size becomes the sprite's native size for
/// <see cref="UIImage.SetNativeSize"/>. A name with no picture is remembered as missing (and drawn as a placeholder).
/// </summary>
public sealed class Sprites : IDisposable
{
    private readonly Dictionary<string, Texture2D?> loaded = new(StringComparer.Ordinal);
    private readonly string folder;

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
            return null;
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
