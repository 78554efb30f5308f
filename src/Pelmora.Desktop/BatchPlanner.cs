using Pelmora.Engine.UI;

namespace Pelmora.Desktop;

/// <summary>
/// Orders the screen's widgets into few draw batches: within a group it draws the shapes first, then the pictures,
/// then the texts (texts font by font when none of them overlap), and it closes the group whenever a new widget would
/// cover an earlier one that this order would draw after it. Widgets that overlap are always drawn in the tree's order.
/// </summary>
public sealed class BatchPlanner
{
    public enum Kind
    {
        Shape = 0,
        Picture = 1,
        Text = 2,
    }

    private readonly List<(int Index, UIRect Rect)> shapes = new(128);
    private readonly List<(int Index, UIRect Rect)> pictures = new(64);
    private readonly List<(int Index, UIRect Rect, int Font)> texts = new(128);
    private readonly Comparison<(int Index, UIRect Rect, int Font)> byFont = (a, b) => a.Font != b.Font ? a.Font.CompareTo(b.Font) : a.Index.CompareTo(b.Index);

    public bool IsEmpty => shapes.Count == 0 && pictures.Count == 0 && texts.Count == 0;

    /// <summary>True when the group must be drawn before a widget of <paramref name="kind"/> covering <paramref name="rect"/> joins.</summary>
    public bool NeedsFlushBefore(Kind kind, UIRect rect) => kind switch
    {
        Kind.Shape => Overlaps(rect, texts) || Overlaps(rect, pictures),
        Kind.Picture => Overlaps(rect, texts),
        _ => false,
    };

    /// <summary>Adds widget <paramref name="index"/>; <paramref name="font"/> groups texts of one font.</summary>
    public void Add(int index, Kind kind, UIRect rect, int font = 0)
    {
        switch (kind)
        {
            case Kind.Shape:
                shapes.Add((index, rect));
                break;
            case Kind.Picture:
                pictures.Add((index, rect));
                break;
            default:
                texts.Add((index, rect, font));
                break;
        }
    }

    /// <summary>Appends the group's widgets in drawing order and starts a new group.</summary>
    public void Drain(List<int> order)
    {
        foreach ((int index, _) in shapes)
        {
            order.Add(index);
        }
        foreach ((int index, _) in pictures)
        {
            order.Add(index);
        }
        if (texts.Count > 2 && !TextsOverlap())
        {
            texts.Sort(byFont);
        }
        foreach ((int index, _, _) in texts)
        {
            order.Add(index);
        }
        shapes.Clear();
        pictures.Clear();
        texts.Clear();
    }

    private static bool Hits(UIRect r, UIRect o) => r.X < o.Right && o.X < r.Right && r.Y < o.Bottom && o.Y < r.Bottom;

    private static bool Overlaps(UIRect r, List<(int Index, UIRect Rect)> list)
    {
        foreach ((_, UIRect o) in list)
        {
            if (Hits(r, o))
            {
                return true;
            }
        }
        return false;
    }

    private static bool Overlaps(UIRect r, List<(int Index, UIRect Rect, int Font)> list)
    {
        foreach ((_, UIRect o, _) in list)
        {
            if (Hits(r, o))
            {
                return true;
            }
        }
        return false;
    }

    private bool TextsOverlap()
    {
        for (int a = 0; a < texts.Count; a++)
        {
            for (int b = a + 1; b < texts.Count; b++)
            {
                if (Hits(texts[a].Rect, texts[b].Rect))
                {
                    return true;
                }
            }
        }
        return false;
    }
}
