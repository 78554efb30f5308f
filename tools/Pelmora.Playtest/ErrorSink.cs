using Pelmora.Engine.Diagnostics;

namespace Pelmora.Playtest;

/// <summary>Counts the error lines a run logs and keeps the first few distinct ones for the report.</summary>
internal sealed class ErrorSink : ILogSink
{
    private readonly object gate = new();

    public int Count { get; private set; }

    public List<string> First { get; } = new();

    public void Write(in LogEntry entry)
    {
        if (entry.Level != LogLevel.Error)
        {
            return;
        }
        lock (gate)
        {
            Count++;
            if (First.Count < 10 && !First.Contains(entry.Message))
            {
                First.Add(entry.Message);
            }
        }
    }
}
