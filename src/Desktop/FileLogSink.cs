/*
 * Formats each entry as one line with local time and padded level, then writes it to the console
 * and the file under one lock, so lines from several threads do not mix.
 */
using Pilgrimage.Platform.Logging;

namespace Pilgrimage.Desktop;

/// <summary>Writes log entries to standard output and appends them to a file, flushed line by line.</summary>
public sealed class FileLogSink : IDisposable
{
    public const string FileName = "game.log";
    private readonly StreamWriter? _file;
    private readonly object _gate = new();

    public FileLogSink(string dataFolder)
    {
        Path = System.IO.Path.Combine(dataFolder, FileName);
        try
        {
            Directory.CreateDirectory(dataFolder);
            // The sharing mode lets others open the log while the game runs.
            _file = new StreamWriter(new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The file stays null, and Write goes on with the console alone.
            Console.Error.WriteLine($"Cannot write the log file {Path}: {e.Message}");
        }
    }

    public string Path { get; }

    public void Write(LogEntry entry)
    {
        var line = $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {entry.Level.ToString().ToUpperInvariant(),-7} {entry.Message}";
        lock (_gate)
        {
            Console.Out.WriteLine(line);
            // A failed write, such as on a full disk, is dropped so that logging does not stop the
            // caller.
            try { _file?.WriteLine(line); }
            catch (IOException) { }
        }
    }

    public void Dispose()
    {
        lock (_gate) { _file?.Dispose(); }
    }
}
