using System.Diagnostics;

namespace Pilgrimage.Desktop.Tests;

/// <summary>Waiting on a program that runs beside the test: its log, its window.</summary>
public static class Eventually
{
    /// <summary>Polls the condition until it holds or the limit passes; true when it held.</summary>
    public static bool Until(Func<bool> condition, TimeSpan limit)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < limit)
        {
            if (condition()) return true;
            Thread.Sleep(100);
        }
        return condition();
    }

    /// <summary>A file another process is still writing (the log); empty while it is not there.</summary>
    public static string ReadShared(string path)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return new StreamReader(stream).ReadToEnd();
        }
        catch (IOException) { return string.Empty; }
    }
}
