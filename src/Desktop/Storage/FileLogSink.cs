using System.Text;
using Pilgrimage.Platform.Logging;

namespace Pilgrimage.Desktop.Storage;

/// <summary>
/// Writes log entries to standard output and appends them to <see cref="FileName"/>, flushed line by line. The file
/// rolls over at a size cap, keeping the last few files ("game.log.1" the newest). A line that comes again within a
/// second of the first written one (a peer joining and leaving over and over) is written once, and the count of the
/// others follows when that second is over.
/// </summary>
public sealed class FileLogSink : IDisposable
{
    public const string FileName = "game.log";
    public const long DefaultMaxBytes = 4 * 1024 * 1024;
    public const int DefaultKeptFiles = 3;
    private static readonly TimeSpan RepeatWindow = TimeSpan.FromSeconds(1);
    // Distinct lines tracked per window; past this, lines are written as they come.
    private const int MaxTracked = 1000;

    private readonly long _maxBytes;
    private readonly int _keptFiles;
    private readonly TimeProvider _clock;
    private readonly object _gate = new();
    private readonly Dictionary<(LogLevel, string), int> _repeats = [];
    private readonly List<(LogLevel Level, string Message)> _order = [];
    private StreamWriter? _file;
    private long _size;
    private DateTimeOffset _windowStart = DateTimeOffset.MinValue;

    public FileLogSink(string dataFolder, long maxBytes = DefaultMaxBytes, int keptFiles = DefaultKeptFiles, TimeProvider? clock = null)
    {
        Path = System.IO.Path.Combine(dataFolder, FileName);
        _maxBytes = maxBytes;
        _keptFiles = keptFiles;
        _clock = clock ?? TimeProvider.System;
        try
        {
            Directory.CreateDirectory(dataFolder);
            Open();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Cannot write the log file {Path}: {e.Message}");
        }
    }

    public string Path { get; }

    public void Write(LogEntry entry)
    {
        lock (_gate)
        {
            var now = _clock.GetLocalNow();
            if (now - _windowStart >= RepeatWindow)
            {
                WriteRepeats(now);
                _windowStart = now;
            }
            var key = (entry.Level, entry.Message);
            if (_repeats.TryGetValue(key, out var count))
            {
                _repeats[key] = count + 1;
                return;
            }
            if (_repeats.Count < MaxTracked)
            {
                _repeats[key] = 0;
                _order.Add(key);
            }
            WriteLine(now, entry.Level, entry.Message);
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            WriteRepeats(_clock.GetLocalNow());
            _file?.Dispose();
            _file = null;
        }
    }

    private void WriteRepeats(DateTimeOffset now)
    {
        foreach (var key in _order)
        {
            var count = _repeats[key];
            if (count > 0) WriteLine(now, key.Level, $"{key.Message} (repeated {count} time{(count == 1 ? "" : "s")})");
        }
        _repeats.Clear();
        _order.Clear();
    }

    private void WriteLine(DateTimeOffset time, LogLevel level, string message)
    {
        var line = $"{time:yyyy-MM-dd HH:mm:ss.fff} {level.ToString().ToUpperInvariant(),-7} {message}";
        Console.Out.WriteLine(line);
        if (_file is null) return;
        var bytes = Encoding.UTF8.GetByteCount(line) + 1;
        try
        {
            if (_size > 0 && _size + bytes > _maxBytes) RollOver();
            _file?.WriteLine(line);
            _size += bytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>game.log becomes game.log.1, game.log.1 becomes game.log.2, ..., and the oldest kept file goes.</summary>
    private void RollOver()
    {
        _file?.Dispose();
        _file = null;
        try
        {
            if (_keptFiles <= 0) File.Delete(Path);
            for (var i = _keptFiles - 1; i >= 1; i--)
            {
                var older = $"{Path}.{i}";
                if (File.Exists(older)) File.Move(older, $"{Path}.{i + 1}", overwrite: true);
            }
            if (_keptFiles > 0) File.Move(Path, Path + ".1", overwrite: true);
        }
        finally
        {
            // Whatever happened above, go on writing; a failed roll is tried again after another full file.
            Open();
            _size = 0;
        }
    }

    private void Open()
    {
        var stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        _size = stream.Length;
        _file = new StreamWriter(stream) { AutoFlush = true };
    }
}
