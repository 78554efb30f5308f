using System.Numerics;
using System.Text;
using Pelmora.Engine.Application;
using Pelmora.Engine.Diagnostics;
using Raylib_cs;
using Pelmora.Engine.UI;
using EngineColor = Pelmora.Engine.Rendering.Color;

namespace Pelmora.Desktop;

/// <summary>
/// The UI font: DejaVu Sans (or the file named by the "font" setting) loaded at a few pixel sizes so text stays
/// sharp, or Raylib's built-in font when no usable TTF is found. Draws and measures text without allocating.
/// </summary>
public sealed class Fonts : IDisposable, ITextMeasure
{
    /// <summary>Pixel sizes the font is rasterised at; text picks the nearest size at or above its own.</summary>
    private static readonly int[] AtlasSizes = { 16, 24, 36, 56 };

    private static readonly string[] KnownPaths =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/local/share/fonts/DejaVuSans.ttf",
        "/Library/Fonts/DejaVuSans.ttf",
        "C:\\Windows\\Fonts\\DejaVuSans.ttf",
    };

    private readonly Font[] fonts;
    private readonly Font[] boldFonts;
    private readonly bool owned;

    private Fonts(Font[] fonts, Font[] boldFonts, bool owned, string? path)
    {
        this.fonts = fonts;
        this.boldFonts = boldFonts;
        this.owned = owned;
        FilePath = path;
    }

    /// <summary>True when a bold face was found beside the regular one (else bold text uses the regular face).</summary>
    public bool HasBold => !ReferenceEquals(fonts, boldFonts);

    /// <summary>The TTF in use, or null for the built-in font.</summary>
    public string? FilePath { get; }

    public bool IsBuiltIn => FilePath == null;

    /// <summary>Latin (with Latin-1 and Extended-A) and the few symbols the game's texts use.</summary>
    // The full block's solid middle is the white pixel that shapes are drawn with (see UseForShapes).
    private const int FullBlock = 0x2588;

    private uint shapesTexture;

    public static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++)
        {
            list.Add(c);
        }
        for (int c = 160; c <= 383; c++)
        {
            list.Add(c);
        }
        list.AddRange(new[]
        {
            0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122,
            0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x25B6, 0x25C0, 0x2713, 0x2715, 0x2665, 0x221E,
            FullBlock,
        });
        return list.ToArray();
    }

    /// <summary>Finds the font file: the "font" setting, DejaVu Sans at its usual places, then fc-match's answer.</summary>
    public static string? FindFontFile()
    {
        string? configured = App.GetSetting("font");
        if (!string.IsNullOrWhiteSpace(configured))
        {
            if (File.Exists(configured) && configured.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase))
            {
                return configured;
            }
            Log.Warning("Font {0} from the settings is missing or not a .ttf file; looking for DejaVu Sans", configured);
        }
        foreach (string path in KnownPaths)
        {
            if (File.Exists(path))
            {
                return path;
            }
        }
        return AskFontConfig("DejaVu Sans");
    }

    private static string? AskFontConfig(string family)
    {
        try
        {
            var start = new System.Diagnostics.ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add("--format=%{file}");
            start.ArgumentList.Add(family);
            using var process = System.Diagnostics.Process.Start(start);
            if (process == null)
            {
                return null;
            }
            string file = process.StandardOutput.ReadToEnd().Trim();
            process.WaitForExit(2000);
            // Collections (.ttc) load as the built-in font without an error; only plain TTFs are usable.
            return file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) && File.Exists(file) ? file : null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    /// <summary>Loads the fonts; needs the window (a GL context). Never fails: the built-in font is the last resort.</summary>
    public static Fonts Load()
    {
        string? path = FindFontFile();
        if (path != null)
        {
            Font[]? regular = LoadSizes(path);
            if (regular != null)
            {
                Log.Info("UI font: {0}", path);
                string boldPath = BoldSibling(path);
                Font[]? bold = File.Exists(boldPath) ? LoadSizes(boldPath) : null;
                return new Fonts(regular, bold ?? regular, true, path);
            }
            Log.Warning("Font {0} could not be loaded; using the built-in font", path);
        }
        else
        {
            Log.Warning("No TTF font found (install fonts-dejavu-core); using the built-in font");
        }
        var builtIn = new[] { Raylib.GetFontDefault() };
        return new Fonts(builtIn, builtIn, false, null);
    }

    /// <summary>"DejaVuSans.ttf" -> "DejaVuSans-Bold.ttf".</summary>
    public static string BoldSibling(string path) =>
        Path.Combine(Path.GetDirectoryName(path) ?? string.Empty, Path.GetFileNameWithoutExtension(path) + "-Bold" + Path.GetExtension(path));

    private static Font[]? LoadSizes(string path)
    {
        int[] codepoints = Codepoints();
        uint builtInTexture = Raylib.GetFontDefault().Texture.Id;
        var loaded = new Font[AtlasSizes.Length];
        bool ok = true;
        // Raylib warns about every accented capital taller than the atlas size; that is expected here.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        int count = 0;
        for (int i = 0; i < AtlasSizes.Length && ok; i++)
        {
            loaded[i] = Raylib.LoadFontEx(path, AtlasSizes[i], codepoints, codepoints.Length);
            count = i + 1;
            // A font Raylib could not read comes back as the built-in one, silently.
            ok = loaded[i].Texture.Id != 0 && loaded[i].Texture.Id != builtInTexture && loaded[i].GlyphCount > 0;
            if (ok)
            {
                Raylib.SetTextureFilter(loaded[i].Texture, TextureFilter.Bilinear);
            }
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (ok)
        {
            return loaded;
        }
        for (int i = 0; i < count; i++)
        {
            if (loaded[i].Texture.Id != 0 && loaded[i].Texture.Id != builtInTexture)
            {
                Raylib.UnloadFont(loaded[i]);
            }
        }
        return null;
    }

    private Font Pick(float size, bool bold)
    {
        Font[] set = bold ? boldFonts : fonts;
        if (set.Length == 1)
        {
            return set[0];
        }
        return set[Array.IndexOf(AtlasSizes, AtlasSizeFor(size))];
    }

    /// <summary>The pixel size of the atlas text of <paramref name="size"/> is drawn from: the nearest at or above it.</summary>
    public static int AtlasSizeFor(float size)
    {
        foreach (int atlas in AtlasSizes)
        {
            if (atlas >= size)
            {
                return atlas;
            }
        }
        return AtlasSizes[^1];
    }

    public float Width(ReadOnlySpan<char> text, float size, bool bold) => Measure(text, size, bold).X;

    private float Spacing(float size) => IsBuiltIn ? size / 10f : 0f;

    /// <summary>Width and height of one line of text at <paramref name="size"/> pixels.</summary>
    public Vector2 Measure(ReadOnlySpan<char> text, float size, bool bold = false)
    {
        Font font = Pick(size, bold);
        float width = 0f;
        float scale = size / font.BaseSize;
        float spacing = Spacing(size);
        int count = 0;
        foreach (Rune rune in text.EnumerateRunes())
        {
            width += Advance(font, rune.Value) * scale + spacing;
            count++;
        }
        if (count > 0)
        {
            width -= spacing;
        }
        return new Vector2(width, size);
    }

    /// <summary>
    /// Shapes (panels, bars, button faces) are drawn with a white pixel of the font last used, so text and the
    /// shapes around it share one texture and one draw call instead of a call each time they alternate.
    /// </summary>
    private void UseForShapes(Font font)
    {
        if (IsBuiltIn || font.Texture.Id == shapesTexture)
        {
            return;
        }
        int index = Raylib.GetGlyphIndex(font, FullBlock);
        Rectangle r = GetRec(font, index);
        if (r.Width < 3f || r.Height < 3f)
        {
            return;
        }
        shapesTexture = font.Texture.Id;
        Raylib.SetShapesTexture(font.Texture, new Rectangle(r.X + r.Width / 2f - 0.5f, r.Y + r.Height / 2f - 0.5f, 1f, 1f));
    }

    private static unsafe Rectangle GetRec(Font font, int index) => font.Recs[index];

    /// <summary>Forgets the shapes texture chosen in the last frame (the next text sets it again).</summary>
    public void ResetShapesTexture()
    {
        shapesTexture = 0;
    }

    /// <summary>Draws one line; returns the x where the next text would start.</summary>
    public float Draw(ReadOnlySpan<char> text, Vector2 position, float size, EngineColor color, bool bold = false)
    {
        Font font = Pick(size, bold);
        UseForShapes(font);
        float scale = size / font.BaseSize;
        float spacing = Spacing(size);
        Raylib_cs.Color tint = Convert(color);
        float x = position.X;
        foreach (Rune rune in text.EnumerateRunes())
        {
            int cp = rune.Value;
            if (cp != ' ' && cp != '\t')
            {
                Raylib.DrawTextCodepoint(font, cp, new Vector2(MathF.Round(x), MathF.Round(position.Y)), size, tint);
            }
            x += Advance(font, cp) * scale + spacing;
        }
        return x;
    }

    /// <summary>Draws coloured runs on one line, one after another (a run without colour takes <paramref name="color"/>).</summary>
    public float DrawRuns(IReadOnlyList<TextRun> runs, Vector2 position, float size, EngineColor color, bool bold = false)
    {
        float x = position.X;
        for (int i = 0; i < runs.Count; i++)
        {
            x = Draw(runs[i].Text, new Vector2(x, position.Y), size, runs[i].Color ?? color, bold);
        }
        return x;
    }

    // Advances by font texture and codepoint: Raylib finds a glyph by walking the font's list, so each is looked up once.
    private readonly Dictionary<(uint Texture, int Codepoint), float> advances = new();

    private unsafe float Advance(Font font, int codepoint)
    {
        if (advances.TryGetValue((font.Texture.Id, codepoint), out float known))
        {
            return known;
        }
        int index = Raylib.GetGlyphIndex(font, codepoint);
        GlyphInfo glyph = font.Glyphs[index];
        float advance = glyph.AdvanceX != 0 ? glyph.AdvanceX : font.Recs[index].Width;
        // The atlas gives blank glyphs other than the plain space (a no-break space) no width: they take the space's.
        if (advance == 0f && codepoint != ' ' && Rune.IsValid(codepoint) && Rune.IsWhiteSpace(new Rune(codepoint)))
        {
            advance = Advance(font, ' ');
        }
        advances[(font.Texture.Id, codepoint)] = advance;
        return advance;
    }

    public static Raylib_cs.Color Convert(EngineColor c) => new(c.R, c.G, c.B, c.A);

    public void Dispose()
    {
        if (!owned)
        {
            return;
        }
        foreach (Font f in fonts)
        {
            Raylib.UnloadFont(f);
        }
    }
}
