/*
 * Plays a content catalogue from values the test sets, and notes the keys and addresses requested.
 * Size queries answer at once, while a download stays open until the test calls Finish, with
 * Report sending progress in between. Package loads and hash lookups answer at once by default, or
 * are kept as actions that FinishLoads and AnswerHashes run in the order of the requests.
 */
using Pilgrimage.Platform.Services;

namespace Pilgrimage.Game.Tests.Support;

/// <summary>A content catalogue whose size answer is set and whose downloads the test drives.</summary>
public sealed class FakeContent : IContentCatalogue
{
    /// <summary>
    /// Holds the latest download only: a further request replaces it, and Finish then settles the
    /// newer one.
    /// </summary>
    private TaskCompletionSource? _download;
    /// <summary>
    /// Replaced with each download and null before the first, when Report does nothing.
    /// Report(0.25f) sends 250 of 1000 bytes and an overall completion of 0.25.
    /// </summary>
    private IProgress<ContentProgress>? _progress;

    public long Size { get; set; }
    public bool FailSize { get; set; }
    public List<string> DownloadedKeys { get; } = [];
    /// <summary>
    /// False before the first download as well as after Finish, whether it succeeded or failed.
    /// </summary>
    public bool Downloading => _download is { Task.IsCompleted: false };

    public Task<long> GetDownloadSizeAsync(string key, CancellationToken cancellationToken = default) =>
        FailSize ? Task.FromException<long>(new ServiceException("catalogue unreachable")) : Task.FromResult(Size);

    public Task DownloadDependenciesAsync(string key, IProgress<ContentProgress>? progress = null, CancellationToken cancellationToken = default)
    {
        DownloadedKeys.Add(key);
        _progress = progress;
        _download = new TaskCompletionSource();
        return _download.Task;
    }

    /// <summary>Package texts by the address of a template they hold.</summary>
    public Dictionary<string, string> Packages { get; } = [];
    public List<string> LoadedAddresses { get; } = [];
    /// <summary>Loads wait for <see cref="FinishLoads"/> instead of answering at once.</summary>
    public bool HoldLoads { get; set; }
    public bool FailLoads { get; set; }
    public Dictionary<string, string> WebPackageHashes { get; } = [];
    public List<CancellationToken> LoadTokens { get; } = [];
    private readonly List<Action> _heldLoads = [];

    public Task<string?> LoadPackageTextAsync(string address, CancellationToken cancellationToken = default)
    {
        LoadedAddresses.Add(address);
        // The token is only noted, so a test can see whether the caller cancelled it; cancelling
        // does not end a held load.
        LoadTokens.Add(cancellationToken);
        if (FailLoads) return Task.FromException<string?>(new ServiceException("catalogue unreachable"));
        // The text is looked up when the load is requested, so changing Packages afterwards does
        // not affect a held load. An unknown address gives null, not a failure.
        var text = Packages.GetValueOrDefault(address);
        if (!HoldLoads) return Task.FromResult(text);
        var answer = new TaskCompletionSource<string?>();
        _heldLoads.Add(() => answer.SetResult(text));
        return answer.Task;
    }

    public void FinishLoads()
    {
        foreach (var finish in _heldLoads) finish();
        // Emptied because a task can be completed only once; running the same actions again would
        // throw.
        _heldLoads.Clear();
    }

    /// <summary>Hash lookups wait for <see cref="AnswerHashes"/> instead of answering at once.</summary>
    public bool HoldHashes { get; set; }
    private readonly List<Action> _heldHashes = [];

    public Task<string?> GetWebPackageSha256Async(string fileName, CancellationToken cancellationToken = default)
    {
        if (!HoldHashes) return Task.FromResult(WebPackageHashes.GetValueOrDefault(fileName));
        var answer = new TaskCompletionSource<string?>();
        // The lookup sits inside the action, so a held request answers with the hash set at the
        // time of AnswerHashes, unlike held loads, which fix their text at the request.
        _heldHashes.Add(() => answer.SetResult(WebPackageHashes.GetValueOrDefault(fileName)));
        return answer.Task;
    }

    public void AnswerHashes()
    {
        foreach (var answer in _heldHashes) answer();
        _heldHashes.Clear();
    }

    /// <summary>The file names the cache holds.</summary>
    public List<string> Cached { get; } = [];

    public IReadOnlyList<string> CachedFiles() => Cached;

    /// <summary>Reports the share of the bytes downloaded (of 1000) and the overall completion.</summary>
    public void Report(float fraction, float? overall = null) =>
        _progress?.Report(new ContentProgress((long)Math.Round(fraction * 1000), 1000, overall ?? fraction));

    /// <summary>
    /// Needs a download to have been started, and settles each one once; a second call without a
    /// new download throws.
    /// </summary>
    public void Finish(bool succeed = true)
    {
        if (succeed) _download!.SetResult();
        else _download!.SetException(new ServiceException("download broke off"));
    }
}
