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
    private readonly Dictionary<string, Sprite?> loaded = new(StringComparer.Ordinal);
    private readonly List<Texture2D> files = new();

    // Painted pictures share one atlas texture, so the icons of a screen draw in one batch.
    private const int Cell = PaintedSize + 8;
    private const int AtlasCells = 15;
    private Texture2D atlas;
    private int atlasUsed;
    private bool atlasMipsStale;

    /// <summary>A sprite's texture and the part of it that holds the picture.</summary>
    public readonly record struct Sprite(Texture2D Texture, Rectangle Source);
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

    public bool TryGet(string name, out Texture2D texture, out Rectangle source)
    {
        if (!loaded.TryGetValue(name, out Sprite? found))
        {
            found = Load(name);
            loaded[name] = found;
        }
        texture = found?.Texture ?? default;
        source = found?.Source ?? default;
        return found != null;
    }

    /// <summary>Rebuilds the atlas's smaller levels after pictures were added (once a frame at most).</summary>
    public void EndFrame()
    {
        if (atlasMipsStale && atlas.Id != 0)
        {
            atlasMipsStale = false;
            Raylib.GenTextureMipmaps(ref atlas);
            Raylib.SetTextureFilter(atlas, TextureFilter.Trilinear);
        }
    }

    private Sprite? Load(string name)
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
        files.Add(texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        if (!UISprites.TryGetNativeSize(name, out _))
        {
            UISprites.SetNativeSize(name, new Vector2(texture.Width, texture.Height));
        }
        return new Sprite(texture, new Rectangle(0, 0, texture.Width, texture.Height));
    }

    private unsafe Sprite? Paint(string name)
    {
        if (atlas.Id == 0)
        {
            // An empty (transparent) atlas, filled cell by cell as pictures are first asked for.
            Image empty = Raylib.GenImageColor(Cell * AtlasCells, Cell * AtlasCells, new Raylib_cs.Color((byte)0, (byte)0, (byte)0, (byte)0));
            atlas = Raylib.LoadTextureFromImage(empty);
            Raylib.UnloadImage(empty);
        }
        if (atlas.Id == 0 || atlasUsed >= AtlasCells * AtlasCells)
        {
            Log.Warning("Sprite {0} could not be painted: the picture atlas is full", name);
            return null;
        }
        byte[] pixels = SpriteArt.Paint(name, PaintedSize);
        int cell = atlasUsed++;
        var source = new Rectangle(cell % AtlasCells * Cell + 4, cell / AtlasCells * Cell + 4, PaintedSize, PaintedSize);
        fixed (byte* data = pixels)
        {
            Raylib.UpdateTextureRec(atlas, source, data);
        }
        atlasMipsStale = true;
        if (!UISprites.TryGetNativeSize(name, out _))
        {
            UISprites.SetNativeSize(name, new Vector2(64f, 64f));
        }
        return new Sprite(atlas, source);
    }

    public void Dispose()
    {
        foreach (Texture2D texture in files)
        {
            Raylib.UnloadTexture(texture);
        }
        files.Clear();
        if (atlas.Id != 0)
        {
            Raylib.UnloadTexture(atlas);
            atlas = default;
        }
        loaded.Clear();
    }
}
