using System.Text.Json;

namespace Pelmora.Engine.UI;

/// <summary>Writes the shown widgets (<see cref="UIRoot.DumpVisible"/>) as a JSON list, for tests, the playtest and people.</summary>
public static class UIDump
{
    private static readonly JsonSerializerOptions Options = new() { WriteIndented = true };

    /// <summary>The JSON text of the widgets: path, kind, text, rect (x, y, width, height in screen pixels), interactable.</summary>
    public static string ToJson(IReadOnlyList<UIWidgetInfo> widgets)
    {
        var rows = new List<Dictionary<string, object?>>(widgets.Count);
        foreach (UIWidgetInfo w in widgets)
        {
            rows.Add(new Dictionary<string, object?>
            {
                ["path"] = w.Path,
                ["kind"] = w.Kind,
                ["text"] = w.Text,
                ["rect"] = new[] { MathF.Round(w.Rect.X, 1), MathF.Round(w.Rect.Y, 1), MathF.Round(w.Rect.Width, 1), MathF.Round(w.Rect.Height, 1) },
                ["interactable"] = w.Interactable,
            });
        }
        return JsonSerializer.Serialize(rows, Options);
    }

    /// <summary>Writes the widgets shown now to <paramref name="file"/> (its folder is made); false with the reason logged when it cannot be written.</summary>
    public static bool Write(string file)
    {
        string full = System.IO.Path.GetFullPath(file);
        try
        {
            string? folder = System.IO.Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }
            File.WriteAllText(full, ToJson(UIRoot.DumpVisible()));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Diagnostics.Log.Error("The UI dump could not be written to {0}: {1}", full, ex.Message);
            return false;
        }
        Diagnostics.Log.Info("UI dump written to {0}", full);
        return true;
    }
}
