using System.Buffers.Binary;
using System.Text;

namespace Pelmora.Desktop;

/// <summary>Measures one line of text: its width in pixels at a size, in the regular or the bold face.</summary>
public interface ITextMeasure
{
    float Width(ReadOnlySpan<char> text, float size, bool bold);
}

/// <summary>
/// The UI font's widths without a window: the advances of a TTF read from its own tables (head, hhea, hmtx, cmap),
/// rounded as the window's font atlases round them (whole pixels at each atlas size, then scaled to the size asked),
/// so a text measures here exactly as <see cref="Fonts.Measure"/> measures it on screen. Used to check layouts headless.
/// </summary>
public sealed class FontMetrics : ITextMeasure
{
    private readonly Face regular;
    private readonly Face bold;

    private FontMetrics(Face regular, Face bold, string path)
    {
        this.regular = regular;
        this.bold = bold;
        FilePath = path;
    }

    public string FilePath { get; }

    /// <summary>The metrics of the font the window would use (<see cref="Fonts.FindFontFile"/>), or null when there is none.</summary>
    public static FontMetrics? ForDesktopFont()
    {
        string? path = Fonts.FindFontFile();
        return path == null ? null : Load(path);
    }

    /// <summary>Reads a .ttf and its "-Bold" sibling when there is one; null when the file is missing or not a usable TTF.</summary>
    public static FontMetrics? Load(string path)
    {
        Face? regular = Face.Read(path);
        if (regular == null)
        {
            return null;
        }
        string boldPath = Fonts.BoldSibling(path);
        Face? bold = File.Exists(boldPath) ? Face.Read(boldPath) : null;
        return new FontMetrics(regular, bold ?? regular, path);
    }

    public float Width(ReadOnlySpan<char> text, float size, bool bold)
    {
        Face face = bold ? this.bold : regular;
        int atlas = Fonts.AtlasSizeFor(size);
        float scale = size / atlas;
        float width = 0f;
        foreach (Rune rune in text.EnumerateRunes())
        {
            width += face.Advance(atlas, rune.Value) * scale;
        }
        return width;
    }

    /// <summary>One face: its glyph advances in font units and the codepoint-to-glyph map.</summary>
    private sealed class Face
    {
        private static readonly HashSet<int> Loaded = new(Fonts.Codepoints());

        private readonly ushort[] advances;
        private readonly Dictionary<int, int> glyphs;
        private readonly float unitsPerPixelHeight;
        private readonly Dictionary<(int Atlas, int Codepoint), int> pixels = new();

        private Face(ushort[] advances, Dictionary<int, int> glyphs, int lineUnits)
        {
            this.advances = advances;
            this.glyphs = glyphs;
            unitsPerPixelHeight = lineUnits;
        }

        /// <summary>Whole pixels the glyph advances in the atlas of that size; a codepoint the atlas lacks draws as '?'.</summary>
        public int Advance(int atlas, int codepoint)
        {
            if (!Loaded.Contains(codepoint))
            {
                codepoint = '?';
            }
            else if (codepoint != ' ' && Rune.IsWhiteSpace(new Rune(codepoint)))
            {
                // Blank glyphs other than the space are as wide as the space on screen (see Fonts).
                codepoint = ' ';
            }
            if (pixels.TryGetValue((atlas, codepoint), out int known))
            {
                return known;
            }
            int glyph = glyphs.GetValueOrDefault(codepoint);
            int units = advances.Length == 0 ? 0 : advances[Math.Min(glyph, advances.Length - 1)];
            // The atlas scales the font so that its ascent to descent spans the atlas size, and keeps whole pixels.
            int px = (int)(units * (atlas / unitsPerPixelHeight));
            pixels[(atlas, codepoint)] = px;
            return px;
        }

        public static Face? Read(string path)
        {
            byte[] data;
            try
            {
                data = File.ReadAllBytes(path);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                return null;
            }
            try
            {
                return Parse(data);
            }
            catch (Exception ex) when (ex is ArgumentOutOfRangeException or IndexOutOfRangeException or InvalidDataException)
            {
                return null;
            }
        }

        private static Face? Parse(byte[] data)
        {
            ReadOnlySpan<byte> d = data;
            int numTables = U16(d, 4);
            int hhea = -1, hmtx = -1, cmap = -1, maxp = -1;
            for (int i = 0; i < numTables; i++)
            {
                int rec = 12 + i * 16;
                string tag = Encoding.ASCII.GetString(data, rec, 4);
                int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(d[(rec + 8)..]);
                switch (tag)
                {
                    case "hhea": hhea = offset; break;
                    case "hmtx": hmtx = offset; break;
                    case "cmap": cmap = offset; break;
                    case "maxp": maxp = offset; break;
                }
            }
            if (hhea < 0 || hmtx < 0 || cmap < 0 || maxp < 0)
            {
                return null;
            }
            int ascent = (short)U16(d, hhea + 4);
            int descent = (short)U16(d, hhea + 6);
            int metrics = U16(d, hhea + 34);
            int glyphCount = U16(d, maxp + 4);
            var advances = new ushort[Math.Max(metrics, glyphCount)];
            for (int g = 0; g < advances.Length; g++)
            {
                // Glyphs past the last full metric keep its advance.
                advances[g] = (ushort)U16(d, hmtx + Math.Min(g, metrics - 1) * 4);
            }
            Dictionary<int, int>? glyphs = ReadCmap(d, cmap);
            return glyphs == null || ascent - descent <= 0 ? null : new Face(advances, glyphs, ascent - descent);
        }

        // The Unicode subtable: format 12 (full range) when there is one, else format 4 (the basic plane).
        private static Dictionary<int, int>? ReadCmap(ReadOnlySpan<byte> d, int cmap)
        {
            int count = U16(d, cmap + 2);
            int format4 = -1, format12 = -1;
            for (int i = 0; i < count; i++)
            {
                int rec = cmap + 4 + i * 8;
                int platform = U16(d, rec);
                int encoding = U16(d, rec + 2);
                int sub = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(d[(rec + 4)..]);
                bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
                if (!unicode)
                {
                    continue;
                }
                int format = U16(d, sub);
                if (format == 12 && format12 < 0)
                {
                    format12 = sub;
                }
                else if (format == 4 && format4 < 0)
                {
                    format4 = sub;
                }
            }
            var map = new Dictionary<int, int>();
            if (format4 >= 0)
            {
                int segments = U16(d, format4 + 6) / 2;
                int ends = format4 + 14;
                int starts = ends + segments * 2 + 2;
                int deltas = starts + segments * 2;
                int ranges = deltas + segments * 2;
                for (int s = 0; s < segments; s++)
                {
                    int end = U16(d, ends + s * 2);
                    int start = U16(d, starts + s * 2);
                    int delta = (short)U16(d, deltas + s * 2);
                    int rangeOffset = U16(d, ranges + s * 2);
                    for (int c = start; c <= end && c != 0xFFFF; c++)
                    {
                        int glyph;
                        if (rangeOffset == 0)
                        {
                            glyph = (c + delta) & 0xFFFF;
                        }
                        else
                        {
                            int at = ranges + s * 2 + rangeOffset + (c - start) * 2;
                            glyph = U16(d, at);
                            glyph = glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
                        }
                        if (glyph != 0)
                        {
                            map[c] = glyph;
                        }
                    }
                }
            }
            if (format12 >= 0)
            {
                int groups = (int)BinaryPrimitives.ReadUInt32BigEndian(d[(format12 + 12)..]);
                for (int g = 0; g < groups; g++)
                {
                    int rec = format12 + 16 + g * 12;
                    int start = (int)BinaryPrimitives.ReadUInt32BigEndian(d[rec..]);
                    int end = (int)BinaryPrimitives.ReadUInt32BigEndian(d[(rec + 4)..]);
                    int glyph = (int)BinaryPrimitives.ReadUInt32BigEndian(d[(rec + 8)..]);
                    for (int c = start; c <= end && c - start < 0x10000; c++)
                    {
                        if (Loaded.Contains(c))
                        {
                            map[c] = glyph + (c - start);
                        }
                    }
                }
            }
            return map.Count == 0 ? null : map;
        }

        private static int U16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d[at..]);
    }
}
