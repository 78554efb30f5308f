using System.Numerics;
using EngineColor = Pelmora.Engine.Rendering.Color;

namespace Pelmora.Desktop;

/// <summary>
/// A small square RGBA picture painted from shapes given as signed distances in unit coordinates (0..1, Y down), each
/// filled with a smooth edge and an optional outline drawn under it. No Raylib call: pictures are made and checked headless.
/// </summary>
public sealed class SpriteCanvas
{
    private readonly float[] px;

    public SpriteCanvas(int size)
    {
        Size = Math.Clamp(size, 4, 1024);
        px = new float[Size * Size * 4];
    }

    public int Size { get; }

    /// <summary>A shape: the signed distance (negative inside) of a point in unit coordinates.</summary>
    public delegate float Shape(Vector2 p);

    /// <summary>Paints <paramref name="shape"/> in <paramref name="fill"/>, with an outline of <paramref name="outlineWidth"/> units around it.</summary>
    public SpriteCanvas Draw(Shape shape, EngineColor fill, EngineColor? outline = null, float outlineWidth = 0f)
    {
        float inv = 1f / Size;
        float ow = outline != null ? outlineWidth * Size : 0f;
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                float d = shape(new Vector2((x + 0.5f) * inv, (y + 0.5f) * inv)) * Size;
                if (d > ow + 1f)
                {
                    continue;
                }
                if (outline is EngineColor o && ow > 0f)
                {
                    Blend(x, y, o, Math.Clamp(0.5f - (d - ow), 0f, 1f));
                }
                Blend(x, y, fill, Math.Clamp(0.5f - d, 0f, 1f));
            }
        }
        return this;
    }

    /// <summary>Cuts <paramref name="shape"/> out of what is painted (a hole).</summary>
    public SpriteCanvas Erase(Shape shape)
    {
        float inv = 1f / Size;
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                float d = shape(new Vector2((x + 0.5f) * inv, (y + 0.5f) * inv)) * Size;
                float keep = 1f - Math.Clamp(0.5f - d, 0f, 1f);
                int i = (y * Size + x) * 4;
                for (int c = 0; c < 4; c++)
                {
                    px[i + c] *= keep;
                }
            }
        }
        return this;
    }

    private void Blend(int x, int y, EngineColor c, float coverage)
    {
        float a = coverage * c.A / 255f;
        if (a <= 0f)
        {
            return;
        }
        int i = (y * Size + x) * 4;
        // Premultiplied "over".
        px[i] = c.R / 255f * a + px[i] * (1f - a);
        px[i + 1] = c.G / 255f * a + px[i + 1] * (1f - a);
        px[i + 2] = c.B / 255f * a + px[i + 2] * (1f - a);
        px[i + 3] = a + px[i + 3] * (1f - a);
    }

    /// <summary>The picture as straight (not premultiplied) RGBA bytes, rows from the top.</summary>
    public byte[] ToRgba()
    {
        var bytes = new byte[px.Length];
        for (int i = 0; i < px.Length; i += 4)
        {
            float a = px[i + 3];
            if (a <= 0f)
            {
                continue;
            }
            bytes[i] = ToByte(px[i] / a);
            bytes[i + 1] = ToByte(px[i + 1] / a);
            bytes[i + 2] = ToByte(px[i + 2] / a);
            bytes[i + 3] = ToByte(a);
        }
        return bytes;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);

    // ---- shapes ----

    public static Shape Circle(float cx, float cy, float r) => p => Vector2.Distance(p, new Vector2(cx, cy)) - r;

    public static Shape Ellipse(float cx, float cy, float rx, float ry) => p =>
    {
        Vector2 q = new((p.X - cx) / rx, (p.Y - cy) / ry);
        return (q.Length() - 1f) * MathF.Min(rx, ry);
    };

    public static Shape Box(float x, float y, float w, float h, float radius = 0f) => p =>
    {
        Vector2 half = new(w / 2f, h / 2f);
        Vector2 c = new(x + half.X, y + half.Y);
        float r = MathF.Min(radius, MathF.Min(half.X, half.Y));
        Vector2 q = Vector2.Abs(p - c) - half + new Vector2(r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r;
    };

    /// <summary>A stroke from (x0, y0) to (x1, y1) with round ends.</summary>
    public static Shape Line(float x0, float y0, float x1, float y1, float width) => p =>
    {
        Vector2 a = new(x0, y0), b = new(x1, y1);
        Vector2 ab = b - a;
        float t = ab.LengthSquared() < 1e-9f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t) - width / 2f;
    };

    /// <summary>A closed polygon through the points (x0, y0, x1, y1, ...).</summary>
    public static Shape Polygon(params float[] xy)
    {
        int n = xy.Length / 2;
        var pts = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            pts[i] = new Vector2(xy[i * 2], xy[i * 2 + 1]);
        }
        return p =>
        {
            float best = float.MaxValue;
            bool inside = false;
            for (int i = 0, j = n - 1; i < n; j = i++)
            {
                Vector2 a = pts[j], b = pts[i];
                Vector2 ab = b - a;
                float t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-9f), 0f, 1f);
                best = MathF.Min(best, Vector2.Distance(p, a + ab * t));
                if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X)
                {
                    inside = !inside;
                }
            }
            return inside ? -best : best;
        };
    }

    /// <summary>A star of <paramref name="points"/> points.</summary>
    public static Shape Star(float cx, float cy, float outer, float inner, int points = 5)
    {
        var xy = new float[points * 4];
        for (int i = 0; i < points * 2; i++)
        {
            float r = i % 2 == 0 ? outer : inner;
            float angle = -MathF.PI / 2f + i * MathF.PI / points;
            xy[i * 2] = cx + MathF.Cos(angle) * r;
            xy[i * 2 + 1] = cy + MathF.Sin(angle) * r;
        }
        return Polygon(xy);
    }

    public static Shape Union(params Shape[] shapes) => p =>
    {
        float d = float.MaxValue;
        foreach (Shape s in shapes)
        {
            d = MathF.Min(d, s(p));
        }
        return d;
    };

    /// <summary>Ring between two radii.</summary>
    public static Shape Ring(float cx, float cy, float r, float width) => p => MathF.Abs(Vector2.Distance(p, new Vector2(cx, cy)) - r) - width / 2f;
}
