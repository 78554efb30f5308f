/*
 * Colours are immutable four-byte values, and blending, shading and alpha changes return new ones.
 * Channel arithmetic is done in float and rounded before it is cast back to a byte. The hex parser
 * and writer are counterparts: alpha is left out of the text when it is 255 and taken as 255 when
 * the text lacks it.
 */
using System.Globalization;

namespace Pelmora.Engine.Rendering;

/// <summary>An 8-bit RGBA colour.</summary>
public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color White = new(255, 255, 255);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Red = new(255, 0, 0);
    public static readonly Color Green = new(0, 200, 0);
    public static readonly Color Blue = new(0, 90, 255);
    public static readonly Color Yellow = new(255, 220, 0);
    public static readonly Color Gray = new(128, 128, 128);
    public static readonly Color Clear = new(0, 0, 0, 0);

    public Color WithAlpha(byte alpha) => this with { A = alpha };

    /// <summary>
    /// Alpha runs from 0 to 1 here: 0.5f gives 127.5, which rounds to 128. The argument's type
    /// picks the overload, so WithAlpha(1f) is opaque while WithAlpha(1) sets the byte to 1.
    /// </summary>
    public Color WithAlpha(float alpha) => this with { A = (byte)Math.Clamp(MathF.Round(alpha * 255f), 0f, 255f) };

    public static Color Lerp(Color a, Color b, float t)
    {
        // Clamping t keeps each result between the two input channels, so the byte casts below
        // cannot overflow.
        t = Math.Clamp(t, 0f, 1f);
        return new Color(
            (byte)MathF.Round(a.R + (b.R - a.R) * t),
            (byte)MathF.Round(a.G + (b.G - a.G) * t),
            (byte)MathF.Round(a.B + (b.B - a.B) * t),
            (byte)MathF.Round(a.A + (b.A - a.A) * t));
    }

    /// <summary>Multiplies the colour channels by <paramref name="factor"/> (shading).</summary>
    public Color Scale(float factor) => new(
        (byte)Math.Clamp(MathF.Round(R * factor), 0f, 255f),
        (byte)Math.Clamp(MathF.Round(G * factor), 0f, 255f),
        (byte)Math.Clamp(MathF.Round(B * factor), 0f, 255f),
        A);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA" (the leading # optional).</summary>
    public static bool TryParseHex(string text, out Color color)
    {
        // Callers that ignore a false result are left with White.
        color = White;
        string hex = text.StartsWith('#') ? text[1..] : text;
        if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v))
        {
            return false;
        }
        // Each cast keeps only the lowest eight bits: "FF8000" gives 255, 128, 0. With eight
        // digits red moves up to the top byte and alpha takes the lowest.
        color = hex.Length == 6
            ? new Color((byte)(v >> 16), (byte)(v >> 8), (byte)v)
            : new Color((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    public string ToHex() => A == 255 ? $"#{R:X2}{G:X2}{B:X2}" : $"#{R:X2}{G:X2}{B:X2}{A:X2}";
}
