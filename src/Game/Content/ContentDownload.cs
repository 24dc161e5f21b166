using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Services;

namespace Pilgrimage.Game.Content;

/// <summary>
/// A dependency download of the content catalogue seen from the main thread: its progress and its end arrive there
/// through the world, never from the download's own threads.
/// </summary>
public sealed class ContentDownload : IAsyncOperation, IProgress<ContentProgress>
{
    private readonly World _world;

    private ContentDownload(World world) => _world = world;

    public bool IsDone { get; private set; }
    public Exception? Error { get; private set; }
    public bool Succeeded => IsDone && Error is null;

    /// <summary>The share of the bytes downloaded so far, 0 to 1.</summary>
    public float DownloadedFraction { get; private set; }

    /// <summary>The completion of the whole operation, 0 to 1.</summary>
    public float PercentComplete { get; private set; }

    public float Progress => PercentComplete;

    public event Action<ContentDownload>? Completed;

    public static ContentDownload Start(World world, IContentCatalogue content, string key)
    {
        var op = new ContentDownload(world);
        Task task;
        try { task = content.DownloadDependenciesAsync(key, op); }
        catch (Exception e) { task = Task.FromException(e); }
        world.Await(task, () => op.Finish(null), op.Finish);
        return op;
    }

    void IProgress<ContentProgress>.Report(ContentProgress value) => _world.Post(() =>
    {
        if (IsDone) return;
        DownloadedFraction = value.DownloadedFraction;
        PercentComplete = Math.Clamp(value.PercentComplete, 0f, 1f);
    });

    private void Finish(Exception? error)
    {
        Error = error;
        IsDone = true;
        Completed?.Invoke(this);
    }
}
