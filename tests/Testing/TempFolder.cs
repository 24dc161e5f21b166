namespace Pilgrimage.Testing;

/// <summary>A fresh folder of its own under the system's temporary folder, removed with everything in it when disposed.</summary>
public sealed class TempFolder : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("pilgrimage-tests-").FullName;

    /// <summary>A path inside the folder; nothing is made there.</summary>
    public string this[string relative] => System.IO.Path.Combine(Path, relative);

    /// <summary>A file still held open (a log, a database) leaves the folder behind rather than failing the test.</summary>
    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
