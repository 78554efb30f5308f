using System.Globalization;
using Pelmora.Desktop;
using Pelmora.Engine.Application;
using Pelmora.Engine.UI;

namespace Pelmora.Game.Tests.UI.Layout;

/// <summary>
/// Looks at what the UI tree puts on screen now as a careful player would: every shown text fits its rect at the size
/// the window draws it (the desktop font's real widths, the same shrink and wrap steps), is drawn no smaller than the
/// smallest text size, is not cut off by a mask, does not hang over the edge of the card or button it is written on
/// and shows no localization key its language lacks; no two texts of one page or popup overlap and no text runs over a
/// picture beside it (a card laid over either one covers it); nothing drawn lies off the screen; every picture is a
/// real sprite (a file or one of the painted pictures), not a placeholder and not tinted into a silhouette. Each
/// problem names the widget path; the caller adds the screen and its size.
/// </summary>
internal sealed class LayoutAudit
{
    /// <summary>Roots that are not screens: badges that follow buildings in the city (they leave the screen with them).</summary>
    private static readonly HashSet<string> WorldRoots = new(StringComparer.Ordinal) { "BadgeProgressBars" };

    // Texts are never drawn smaller than this at 720 lines (the theme's smallest size).
    private const float SmallestText = Game.UI.Frame.UITheme.MinTextSize;

    private readonly LabelFitter fitter;
    private readonly string spritesDir;
    private readonly Dictionary<string, bool> pictures = new(StringComparer.Ordinal);
    private bool emptySlots;

    public LayoutAudit(ITextMeasure measure, string resourcesDir)
    {
        fitter = new LabelFitter(measure);
        spritesDir = Path.Combine(resourcesDir, "sprites");
    }

    private sealed record Ink(UIElement Label, UIElement Owner, List<UIRect> Lines);

    /// <summary>
    /// The problems of the screen as it is drawn now, one line each. <paramref name="emptySlots"/>: a popup template is
    /// shown without its contents, so its picture slots are empty by design (every other check still holds).
    /// </summary>
    public List<string> Check(bool emptySlots = false)
    {
        this.emptySlots = emptySlots;
        var problems = new List<string>();
        var items = new List<UIDrawItem>();
        UIRoot.CollectDrawList(items);
        var screen = new UIRect(0f, 0f, App.ScreenWidth, App.ScreenHeight);
        var inks = new List<Ink>();
        pictureRects.Clear();
        order.Clear();
        foreach (UIDrawItem item in items)
        {
            UIElement e = item.Element;
            order[e] = order.Count;
            if (e is UIRoot || e.Root is not UIRoot root || WorldRoots.Contains(root.Name))
            {
                continue;
            }
            UIRect rect = item.ScreenRect;
            if (rect.Width <= 0.5f || rect.Height <= 0.5f)
            {
                continue;
            }
            // What a mask or a list leaves of it; nothing left: it is scrolled out of sight (still checked for fit).
            UIRect shown = item.Clip is UIRect clip ? rect.Intersect(clip) : rect;
            bool onView = shown.Width > 0.5f && shown.Height > 0.5f;
            if (onView && Draws(e) && !Inside(shown, screen))
            {
                problems.Add($"{e.Path}: drawn off screen at {Show(shown)}");
            }
            switch (e)
            {
                case UILabel label:
                    Ink? ink = CheckLabel(label, item, problems);
                    if (ink != null && onView)
                    {
                        inks.Add(ink);
                    }
                    break;
                case UIImage image:
                    CheckPicture(image, problems);
                    if (onView && Draws(image))
                    {
                        pictureRects.Add((image, OwnerOf(image), Drawn(image, shown)));
                    }
                    break;
            }
        }
        CheckOverlaps(inks, problems);
        CheckTextOverPictures(inks, problems);
        return problems;
    }

    private readonly List<(UIImage Image, UIElement Owner, UIRect Rect)> pictureRects = new();
    private readonly Dictionary<UIElement, int> order = new();

    /// <summary>True when a solid panel under the text is drawn after <paramref name="below"/>: the text sits on a card laid over it.</summary>
    private bool CoversWithItsCard(UIElement text, UIElement below)
    {
        int belowAt = order.GetValueOrDefault(below, -1);
        for (UIElement? p = text.Parent; p != null; p = p.Parent)
        {
            if (p is UIPanel { FillColor.A: 255 } && order.GetValueOrDefault(p, -1) > belowAt)
            {
                return true;
            }
        }
        return false;
    }

    // A picture keeps its shape in its rect (the painted ones are square) and leaves a little margin round its outline.
    private static UIRect Drawn(UIImage image, UIRect r)
    {
        if (image.PreserveAspect)
        {
            float side = MathF.Min(r.Width, r.Height);
            r = new UIRect(r.X + (r.Width - side) / 2f, r.Y + (r.Height - side) / 2f, side, side);
        }
        float inset = MathF.Min(r.Width, r.Height) * 0.08f;
        return new UIRect(r.X + inset, r.Y + inset, r.Width - 2f * inset, r.Height - 2f * inset);
    }

    // A text must not run over a picture beside it; a text on its own picture (a level on its star) is meant.
    private void CheckTextOverPictures(List<Ink> inks, List<string> problems)
    {
        foreach (Ink ink in inks)
        {
            foreach ((UIImage image, UIElement owner, UIRect rect) in pictureRects)
            {
                if (owner != ink.Owner || IsAncestor(image, ink.Label) || IsAncestor(ink.Label, image) || CoversWithItsCard(ink.Label, image))
                {
                    continue;
                }
                foreach (UIRect line in ink.Lines)
                {
                    UIRect hit = line.Intersect(rect);
                    if (hit.Width > 2f && hit.Height > 2f)
                    {
                        problems.Add($"{ink.Label.Path}: text {Quote(((UILabel)ink.Label).PlainText)} runs over the picture {image.Path} at {Show(hit)}");
                        break;
                    }
                }
            }
        }
    }

    private static bool IsAncestor(UIElement ancestor, UIElement e)
    {
        for (UIElement? p = e.Parent; p != null; p = p.Parent)
        {
            if (p == ancestor)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Elements that put something on the screen (containers and views only hold others).</summary>
    private static bool Draws(UIElement e) => e switch
    {
        UILabel l => !string.IsNullOrWhiteSpace(l.PlainText),
        UIImage i => !string.IsNullOrEmpty(i.Sprite) && i.Tint.A > 0,
        UIButton b => b.CurrentColor.A > 0,
        UIPanel p => p.FillColor.A > 0 || (p.BorderWidth > 0f && p.BorderColor.A > 0),
        UIProgressBar => true,
        UISceneView => true,
        _ => false,
    };

    private Ink? CheckLabel(UILabel label, in UIDrawItem item, List<string> problems)
    {
        string text = label.PlainText;
        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }
        UIRect rect = item.ScreenRect;
        fitter.Fit(label, label.Runs, rect, item.Scale);
        string quoted = Quote(text);
        if (label.LocalizationKey is string key && UILocalization.Resolver?.Invoke(key) == null)
        {
            problems.Add($"{label.Path}: shows its key \"{key}\" (no text for it in this language)");
        }
        if (!fitter.Fits)
        {
            problems.Add(string.Create(CultureInfo.InvariantCulture,
                $"{label.Path}: text {quoted} needs {fitter.Layout.Width:0}x{fitter.Height:0} px at {fitter.Size:0.#} px, its rect is {rect.Width:0}x{rect.Height:0}"));
        }
        float canvasScale = label.Root?.ScaleFactor ?? 1f;
        float units = fitter.Size / canvasScale;
        if (units < SmallestText - 0.05f)
        {
            problems.Add(string.Create(CultureInfo.InvariantCulture,
                $"{label.Path}: text {quoted} is drawn at {units:0.#} (smaller than {SmallestText:0})"));
        }
        var lines = new List<UIRect>(fitter.Layout.LineCount);
        float top = fitter.Top(label, rect);
        for (int line = 0; line < fitter.Layout.LineCount; line++)
        {
            float width = fitter.Layout.LineWidth(line);
            if (width <= 0f)
            {
                continue;
            }
            var r = new UIRect(fitter.LineLeft(label, rect, line), top + line * fitter.LineHeight, width, fitter.Size);
            lines.Add(r);
        }
        // A mask that is not a scroll list must not cut a text (a list cuts rows that are scrolled away, as it should).
        UIElement? mask = ClippingAncestor(label);
        if (mask != null && mask is not UIScrollView && !mask.HasAncestor<UIScrollView>())
        {
            UIRect maskRect = mask.GetScreenRect();
            if (lines.Any(l => !Inside(l, maskRect)))
            {
                problems.Add($"{label.Path}: text {quoted} is cut off by {mask.Path}");
            }
        }
        // A text belongs on the card or button it is written on: none of it hangs over that surface's edge (a mask
        // that cuts it is said above).
        if (SurfaceOf(label) is UIElement surface && surface != mask)
        {
            UIRect face = surface.GetScreenRect();
            if (lines.Any(l => !Inside(l, face)))
            {
                problems.Add($"{label.Path}: text {quoted} hangs over the edge of {surface.Path}");
            }
        }
        if (item.Clip is UIRect clip)
        {
            lines = lines.Select(l => l.Intersect(clip)).Where(l => l.Width > 0.5f && l.Height > 0.5f).ToList();
        }
        return new Ink(label, OwnerOf(label), lines);
    }

    private void CheckPicture(UIImage image, List<string> problems)
    {
        if (image.Tint.A == 0)
        {
            return;
        }
        string? sprite = image.Sprite;
        if (string.IsNullOrEmpty(sprite))
        {
            if (!emptySlots)
            {
                problems.Add($"{image.Path}: an icon with no sprite (draws nothing)");
            }
            return;
        }
        if (!pictures.TryGetValue(sprite, out bool known))
        {
            string? file = Sprites.FileFor(spritesDir, sprite);
            known = (file != null && File.Exists(file)) || SpriteArt.Knows(sprite);
            pictures[sprite] = known;
        }
        if (!known)
        {
            problems.Add($"{image.Path}: sprite \"{sprite}\" has no picture (drawn as a plain placeholder)");
        }
        // A tint multiplies the picture's colours: one this dark leaves only its outline, a blot like a placeholder.
        Engine.Rendering.Color t = image.Tint;
        if (Math.Max(t.R, Math.Max(t.G, t.B)) < 100)
        {
            problems.Add($"{image.Path}: sprite \"{sprite}\" is tinted into a dark silhouette ({t.R},{t.G},{t.B})");
        }
    }

    // Texts of one page, popup or overlay must not overlap; a popup's texts may lie over the dimmed page behind it.
    private void CheckOverlaps(List<Ink> inks, List<string> problems)
    {
        for (int i = 0; i < inks.Count; i++)
        {
            for (int j = i + 1; j < inks.Count; j++)
            {
                Ink a = inks[i], b = inks[j];
                if (a.Owner != b.Owner || CoversWithItsCard(b.Label, a.Label))
                {
                    continue;
                }
                foreach (UIRect la in a.Lines)
                {
                    UIRect? hit = b.Lines.Select(lb => la.Intersect(lb)).FirstOrDefault(x => x.Width > 1f && x.Height > 1f);
                    if (hit is UIRect h && h.Width > 1f)
                    {
                        problems.Add($"{a.Label.Path}: text {Quote(((UILabel)a.Label).PlainText)} overlaps {b.Label.Path} {Quote(((UILabel)b.Label).PlainText)} at {Show(h)}");
                        break;
                    }
                }
            }
        }
    }

    /// <summary>The page, popup or overlay a widget belongs to: its ancestor just under a layer of its root.</summary>
    private static UIElement OwnerOf(UIElement e)
    {
        UIElement current = e;
        for (UIElement? p = e.Parent; p != null; current = p, p = p.Parent)
        {
            bool layer = p.Parent is UIRoot && p.Name is "Views" or "Popups" or "Overlay";
            if (p is UIRoot || layer)
            {
                return current;
            }
        }
        return current;
    }

    /// <summary>The nearest panel or button with a visible face that holds the element.</summary>
    private static UIElement? SurfaceOf(UIElement e)
    {
        for (UIElement? p = e.Parent; p != null; p = p.Parent)
        {
            if ((p is UIButton b && b.CurrentColor.A > 0) || (p is UIPanel panel and not UIButton && panel.FillColor.A > 0))
            {
                return p;
            }
        }
        return null;
    }

    private static UIElement? ClippingAncestor(UIElement e)
    {
        for (UIElement? p = e.Parent; p != null; p = p.Parent)
        {
            if (p.ClipChildren)
            {
                return p;
            }
        }
        return null;
    }

    private static bool Inside(UIRect inner, UIRect outer) =>
        inner.X >= outer.X - 1f && inner.Y >= outer.Y - 1f && inner.Right <= outer.Right + 1f && inner.Bottom <= outer.Bottom + 1f;

    private static string Show(UIRect r) => string.Create(CultureInfo.InvariantCulture, $"({r.X:0},{r.Y:0} {r.Width:0}x{r.Height:0})");

    private static string Quote(string text)
    {
        string one = text.Replace('\n', ' ');
        return "\"" + (one.Length > 40 ? one[..40] + "…" : one) + "\"";
    }
}

internal static class UIElementAncestry
{
    public static bool HasAncestor<T>(this UIElement e) where T : UIElement
    {
        for (UIElement? p = e.Parent; p != null; p = p.Parent)
        {
            if (p is T)
            {
                return true;
            }
        }
        return false;
    }
}
