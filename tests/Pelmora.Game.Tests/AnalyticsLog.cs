using System.Text.Json;

namespace Pelmora.Game.Tests;

/// <summary>Reads the local analytics log a run leaves in its data folder.</summary>
public static class AnalyticsLog
{
    /// <summary>Every event logged in that data folder so far, in order, with its parameters as text.</summary>
    public static List<(string Event, Dictionary<string, string?> Params)> Read(string dataDir)
    {
        string file = Path.Combine(dataDir, "analytics.log");
        var list = new List<(string, Dictionary<string, string?>)>();
        if (!File.Exists(file))
        {
            return list;
        }
        foreach (string line in File.ReadAllLines(file).Where(l => l.Length > 0))
        {
            using JsonDocument doc = JsonDocument.Parse(line);
            var parameters = new Dictionary<string, string?>();
            foreach (JsonProperty p in doc.RootElement.GetProperty("params").EnumerateObject())
            {
                parameters[p.Name] = p.Value.ValueKind == JsonValueKind.Null ? null : p.Value.GetString();
            }
            list.Add((doc.RootElement.GetProperty("event").GetString()!, parameters));
        }
        return list;
    }
}
