/*
 * Two routes fetch the content and report through the same panel, label and GameIsUpdated flag.
 * StartDownload, which CloudLogin calls, asks the catalogue for the download size and fetches only
 * when there is something to fetch. CheckLocalAsset looks for a named file among the cached ones
 * and runs DownloadBundle when it is absent. Both downloads run as coroutines that poll a
 * ContentDownload once per frame, and both hide the panel before raising DownloadCompleted.
 */
using System.Collections;
using System.Globalization;
using Pilgrimage.Game.Core;
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Services;
using Pilgrimage.Platform.Ui;

namespace Pilgrimage.Game.Content;

/// <summary>
/// Brings the environment content up to date once per run, after the login, with an alert and a percentage panel;
/// kept across scene loads so the update goes on while the menu loads.
/// </summary>
public sealed class DownloadManager : Component
{
    public const string ContentKey = "masjidilharam";
    public const string UpdateTitle = "Update in Progress";
    public const string UpdateMessage = "Necessary files are being downloaded. Please do not close the app.";

    /// <summary>
    /// Raised at the end of either download coroutine, after a failure too, and carries no result.
    /// CheckLocalAsset does not raise it when the file is already there.
    /// </summary>
    public Action? DownloadCompleted;
    public GameObject? DownloadDisplay;
    public Label? DownloadPercent;
    private ContentDownload? _downloadHandle;

    protected override void Start()
    {
        // A component whose registration is refused stops here, so it is neither kept across scene
        // loads nor does it touch the label and panel.
        if (!World.Register(this)) return;
        SetLabel("");
        World.DontDestroyOnLoad(GameObject);
        DownloadDisplay?.SetActive(false);
    }

    protected override void OnDestroy() => World.Unregister(this);

    public void StartDownload()
    {
        DownloadDisplay?.SetActive(true);
        StartCoroutine(InitializeDownload());
    }

    private IEnumerator InitializeDownload()
    {
        // Stays 0 when the query fails or there is no catalogue, which skips the download block
        // below; failure then keeps the reason for the closing log line.
        long size = 0;
        string? failure = null;
        if (Services.Content is { } content)
        {
            var query = World.Operation(Query(content));
            yield return query;
            if (query.Succeeded) size = query.Result;
            else
            {
                failure = $"the size could not be read: {query.Error?.Message}";
                Log.Warning($"The size of the content '{ContentKey}' could not be read: {query.Error?.Message}");
            }
        }
        else
        {
            failure = "no content catalogue";
            Log.Warning("No content catalogue; the content update is skipped.");
        }

        if (size >= 1)
        {
            // Cleared only once a download is known to be needed, so a run with nothing to fetch
            // never sets the flag to false.
            SetUpdated(false);
            World.TryGet<GameManager>()?.ShowAlert(UpdateTitle, UpdateMessage);
            yield return new WaitForSeconds(2);
            DownloadDisplay?.SetActive(true);
            _downloadHandle = ContentDownload.Start(World, Services.Content!, ContentKey);
            var last = 0f;
            while (!_downloadHandle.IsDone)
            {
                var p = _downloadHandle.DownloadedFraction;
                // The label changes only when progress has grown by more than a tenth of the value
                // last shown: after 0.50 the next text needs more than 0.55. With last at 0, the
                // first fraction above zero passes.
                if ((double)p > 1.1 * (double)last)
                {
                    last = p;
                    SetLabel(Percent(p));
                }
                yield return null;
            }
            if (_downloadHandle.Error is { } error)
            {
                failure = $"the download failed: {error.Message}";
                Log.Warning($"The content '{ContentKey}' could not be downloaded: {error.Message}");
            }
            _downloadHandle = null;
        }

        // A failed update ends like a finished one, but says so.
        if (failure is null) Log.Info("Download Completed");
        else Log.Warning($"Download Completed with status Failed: {failure}");
        // Reached on every outcome, so a failed query or download still marks the game as updated
        // and does not hold the player back.
        SetUpdated(true);
        DownloadDisplay?.SetActive(false);
        DownloadCompleted?.Invoke();
    }

    /// <summary>Looks for the package file in the local folder and downloads when it is missing.</summary>
    public void CheckLocalAsset()
    {
        var bundle = World.TryGet<GameManager>()?.GameBundle ?? "masjidilharam.bundle";
        var found = false;
        try
        {
            foreach (var name in Services.Content?.CachedFiles() ?? [])
            {
                Log.Info("File found: " + name);
                // The match is exact, including case. The loop runs on after a hit so that every
                // cached file is logged.
                if (name == bundle) found = true;
            }
        }
        catch (ServiceException e)
        {
            // If the listing fails before a match, found is still false and the package is
            // downloaded as if it were missing.
            Log.Warning($"The package folder could not be read: {e.Message}");
        }
        if (found)
        {
            Log.Info("Bundle exists");
            SetUpdated(true);
            return;
        }
        SetUpdated(false);
        World.TryGet<GameManager>()?.ShowAlert(UpdateTitle, UpdateMessage);
        DownloadDisplay?.SetActive(true);
        StartCoroutine(DownloadBundle());
    }

    /// <summary>The download of the local check.</summary>
    public IEnumerator DownloadBundle()
    {
        DownloadDisplay?.SetActive(true);
        yield return null;
        if (Services.Content is not { } content)
        {
            // Unlike the route from StartDownload, this one leaves GameIsUpdated false when it
            // fails; only a successful download sets it, in HandlerOnCompleted.
            Log.Warning("No content catalogue; the package cannot be downloaded.");
            DownloadDisplay?.SetActive(false);
            DownloadCompleted?.Invoke();
            yield break;
        }
        var op = ContentDownload.Start(World, content, ContentKey);
        op.Completed += HandlerOnCompleted;
        while (!op.IsDone)
        {
            SetLabel(Percent(op.PercentComplete));
            yield return null;
        }
        DownloadDisplay?.SetActive(false);
        DownloadCompleted?.Invoke();
    }

    private void HandlerOnCompleted(ContentDownload operation)
    {
        if (operation.Succeeded) SetUpdated(true);
        else Log.Warning($"The content '{ContentKey}' could not be downloaded: {operation.Error?.Message}");
    }

    private static async Task<long> Query(IContentCatalogue content) => await content.GetDownloadSizeAsync(ContentKey).ConfigureAwait(false);

    /// <summary>
    /// The format multiplies by 100, so 0.25 reads as 25 percent, with the decimals and percent
    /// sign of the current culture.
    /// </summary>
    private static string Percent(float fraction) => fraction.ToString("P", CultureInfo.CurrentCulture);

    private void SetLabel(string text)
    {
        if (DownloadPercent is not null) DownloadPercent.Text = text;
    }

    private void SetUpdated(bool updated)
    {
        // Without a registered GameManager the new value is dropped silently.
        if (World.TryGet<GameManager>() is { } gameManager) gameManager.GameIsUpdated = updated;
    }
}
