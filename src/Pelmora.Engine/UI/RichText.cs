using System.Text;
using Pelmora.Engine.Rendering;

namespace Pelmora.Engine.UI;

/// <summary>A stretch of text in one colour; a null colour means the label's own colour.</summary>
public readonly record struct TextRun(string Text, Color? Color);

/// <summary>
/// Colour markup in label texts: "&lt;#FF0000&gt;red&lt;/color&gt;" (also "&lt;#RRGGBBAA&gt;" and "&lt;color=#RRGGBB&gt;").
/// Tags nest; "&lt;/color&gt;" closes the innermost. Anything that is not a colour tag stays text.
/// </summary>
public static class RichText
{
    /// <summary>Splits <paramref name="text"/> into coloured runs (adjacent runs of one colour are merged; empty runs dropped).</summary>
    public static List<TextRun> Parse(string? text)
    {
        var runs = new List<TextRun>();
        if (string.IsNullOrEmpty(text))
        {
            return runs;
        }
        var stack = new Stack<Color>();
        var current = new StringBuilder();
        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            if (c == '<')
            {
                int close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    string tag = text.Substring(i + 1, close - i - 1);
                    if (TryOpenTag(tag, out Color color))
                    {
                        Flush(runs, current, stack);
                        stack.Push(color);
                        i = close + 1;
                        continue;
                    }
                    if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
                    {
                        Flush(runs, current, stack);
                        if (stack.Count > 0)
                        {
                            stack.Pop();
                        }
                        i = close + 1;
                        continue;
                    }
                }
            }
            current.Append(c);
            i++;
        }
        Flush(runs, current, stack);
        return runs;
    }

    /// <summary>The text without its colour tags.</summary>
    public static string Strip(string? text)
    {
        var sb = new StringBuilder();
        foreach (TextRun run in Parse(text))
        {
            sb.Append(run.Text);
        }
        return sb.ToString();
    }

    /// <summary>Wraps <paramref name="text"/> in a colour tag.</summary>
    public static string Colored(string text, Color color) => $"<{color.ToHex()}>{text}</color>";

    private static bool TryOpenTag(string tag, out Color color)
    {
        color = Color.White;
        if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            tag = tag["color=".Length..].Trim('"', '\'');
        }
        return tag.StartsWith('#') && Color.TryParseHex(tag, out color);
    }

    private static void Flush(List<TextRun> runs, StringBuilder current, Stack<Color> stack)
    {
        if (current.Length == 0)
        {
            return;
        }
        Color? color = stack.Count > 0 ? stack.Peek() : null;
        string text = current.ToString();
        current.Clear();
        if (runs.Count > 0 && runs[^1].Color == color)
        {
            runs[^1] = new TextRun(runs[^1].Text + text, color);
            return;
        }
        runs.Add(new TextRun(text, color));
    }
}
