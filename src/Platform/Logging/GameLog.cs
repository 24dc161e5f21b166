namespace Pilgrimage.Platform.Logging;

/// <summary>A log that keeps its entries (tests read them) and passes each one to its sinks.</summary>
public sealed class GameLog : ILog
{
    // The newest entries, oldest first; a full log drops its oldest as each new one comes.
    private readonly Queue<LogEntry> _entries = new();
    private readonly List<Action<LogEntry>> _sinks = [];
    private readonly object _gate = new();
    private readonly int _keep;

    public GameLog(int keep = 10_000) => _keep = keep;

    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (_gate) { return _entries.ToArray(); } }
    }

    public void AddSink(Action<LogEntry> sink)
    {
        lock (_gate) { _sinks.Add(sink); }
    }

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public bool Contains(string text, LogLevel? level = null) =>
        Entries.Any(e => e.Message.Contains(text, StringComparison.Ordinal) && (level is null || e.Level == level));

    public void Clear()
    {
        lock (_gate) { _entries.Clear(); }
    }

    private void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message);
        Action<LogEntry>[] sinks;
        lock (_gate)
        {
            _entries.Enqueue(entry);
            while (_entries.Count > _keep) _entries.Dequeue();
            sinks = _sinks.ToArray();
        }
        foreach (var sink in sinks) sink(entry);
    }
}
