/*
 * Follows DownloadManager from its size query to the end of the update, against content whose
 * size, failures and progress the tests set. The harness steps the game frame by frame, and the
 * tests watch the panel, the percent label, the alert, the log and the flag GameIsUpdated. Most of
 * them take the path that runs at login; the last one calls CheckLocalAsset from the menu, which
 * decides by the cached file names.
 */
using System.Globalization;
using Pilgrimage.Game.Content;
using Pilgrimage.Game.Core;
using Pilgrimage.Game.Tests.Support;

namespace Pilgrimage.Game.Tests.Content;

public sealed class DownloadManagerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the culture is saved and made invariant before
    /// the test and put back by Dispose. The expected labels, such as "5.00 %", need the decimal
    /// point.
    /// </summary>
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    public DownloadManagerTests() => CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

    public void Dispose() => CultureInfo.CurrentCulture = _culture;

    private static DownloadManager Updater(GameHarness harness) => harness.World.FindObjectOfType<DownloadManager>()!;

    [Fact]
    public void Up_to_date_content_ends_the_update_at_once_without_alert_or_wait()
    {
        // A size of 0 means that there is nothing to download.
        var content = new FakeContent { Size = 0 };
        var harness = new GameHarness(new FakeCloud(), content).Start();
        var completed = 0;
        var updater = Updater(harness);
        updater.DownloadCompleted = () => completed++;
        var panelShown = false;
        // The panel may be open for a few frames only, so each check of the condition notes
        // whether it is. The left side runs first, and the log is not looked at until the panel
        // has been seen.
        Assert.True(harness.Host.StepUntil(() => (panelShown |= updater.DownloadDisplay!.ActiveSelf) && harness.Logged("Download Completed"), maxFrames: 10));

        Assert.True(panelShown);
        Assert.False(updater.DownloadDisplay!.ActiveSelf);
        Assert.True(harness.Gm.GameIsUpdated);
        // The menu, open by then, has taken the callback over and shows its main screen with it.
        Assert.Equal(harness.Host.ActiveScene == "Menu" ? 0 : 1, completed);
        Assert.Null(harness.World.FindObjectOfType<SimpleAlert>());
        Assert.Empty(content.DownloadedKeys);
    }

    [Fact]
    public void The_label_changes_only_when_the_share_grows_by_more_than_a_tenth()
    {
        var content = new FakeContent { Size = 4096 };
        var harness = new GameHarness(new FakeCloud(), content).Start();
        var updater = Updater(harness);
        harness.Host.Step(3);
        var alert = harness.World.FindObjectOfType<SimpleAlert>()!;
        Assert.Equal((DownloadManager.UpdateTitle, DownloadManager.UpdateMessage), (alert.Title!.Text, alert.Message!.Text));
        Assert.False(harness.Gm.GameIsUpdated);

        // The download waits after the alert: it has not begun after these 1.9 seconds, but must
        // begin within the ten frames that follow.
        harness.Host.StepSeconds(1.9f);
        Assert.Empty(content.DownloadedKeys);
        Assert.True(harness.Host.StepUntil(() => content.Downloading, maxFrames: 10));
        Assert.Equal(["masjidilharam"], content.DownloadedKeys);
        Assert.Equal("Menu", harness.Host.ActiveScene);
        Assert.True(updater.DownloadDisplay!.ActiveSelf);

        var labels = new List<string>();
        // Growth is measured against the share last shown. From 0.05, 0.055 is no more than a
        // tenth larger and is skipped, while 0.06 is a fifth larger and shows. From 0.95, 1.0 is
        // about 5 percent larger, so 100 % never appears.
        foreach (var p in new[] { 0.05f, 0.055f, 0.06f, 0.2f, 0.95f, 1.0f })
        {
            content.Report(p);
            harness.Host.Step(2);
            if (labels.Count == 0 || labels[^1] != updater.DownloadPercent!.Text) labels.Add(updater.DownloadPercent!.Text);
        }
        Assert.Equal(["5.00 %", "6.00 %", "20.00 %", "95.00 %"], labels);

        var completed = 0;
        updater.DownloadCompleted = () => completed++;
        content.Finish();
        harness.Host.Step(2);
        Assert.True(harness.Gm.GameIsUpdated);
        Assert.False(updater.DownloadDisplay.ActiveSelf);
        // Finishing closes the panel but leaves the last label as it was.
        Assert.Equal("95.00 %", updater.DownloadPercent!.Text);
        Assert.Equal(1, completed);
        // Five more seconds would reveal a callback that fires again.
        harness.Host.StepSeconds(5);
        Assert.Equal(1, completed);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_failed_size_query_or_download_ends_the_update_like_a_finished_one(bool failSize, bool failDownload)
    {
        var content = new FakeContent { Size = 10, FailSize = failSize };
        var harness = new GameHarness(new FakeCloud(), content).Start();
        if (failDownload)
        {
            // A download can break off only once it runs, so the test first steps through the wait
            // before it. A failed size query needs no such help.
            Assert.True(harness.Host.StepUntil(() => content.Downloading, maxFrames: 400));
            content.Finish(succeed: false);
        }
        Assert.True(harness.Host.StepUntil(() => harness.Logged("Download Completed"), maxFrames: 400));

        Assert.True(harness.Gm.GameIsUpdated);
        Assert.False(Updater(harness).DownloadDisplay!.ActiveSelf);
        Assert.True(harness.Logged(failSize ? "catalogue unreachable" : "download broke off"));
        // The end of a failed update says so; it is never the plain line of a finished one.
        Assert.True(harness.Host.Log.Contains("Download Completed with status Failed: ", Platform.Logging.LogLevel.Warning));
        // Compares the whole message, because the failed line begins with the same words.
        Assert.DoesNotContain(harness.Host.Log.Entries, e => e.Message == "Download Completed");
    }

    [Fact]
    public void Without_a_content_updater_the_login_goes_on_and_marks_the_content_done()
    {
        var harness = new GameHarness(new FakeCloud()).Start();
        // Removed before the login reaches it; the login must then set GameIsUpdated itself, or
        // the game would count as not updated.
        harness.World.Destroy(Updater(harness).GameObject);
        Assert.True(harness.Host.StepUntil(() => harness.Host.ActiveScene == "Menu", maxFrames: 60));
        Assert.True(harness.Host.Log.Contains("No content updater", Platform.Logging.LogLevel.Error));
        Assert.True(harness.Gm.GameIsUpdated);
    }

    /// <summary>
    /// The name must match in case as well: MasjidilHaram.bundle is not taken for the package. The
    /// null row stands for an empty cache.
    /// </summary>
    [Theory]
    [InlineData(new[] { "masjidilharam.bundle", "a.txt", "b.bin" }, true)]
    [InlineData(new[] { "MasjidilHaram.bundle" }, false)]
    [InlineData(null, false)]
    public void The_local_check_looks_for_the_package_file_by_exact_name(string[]? files, bool found)
    {
        // With a size of 0 the login downloads nothing, so a download seen later comes from the
        // local check.
        var content = new FakeContent { Size = 0 };
        content.Cached.AddRange(files ?? []);
        var harness = new GameHarness(content: content).StartInMenu();
        // Cleared because the login has already run; otherwise the flag checked below could be
        // left over from it.
        harness.Gm.GameIsUpdated = false;
        var updater = Updater(harness);

        updater.CheckLocalAsset();
        harness.Host.Step(2);

        // Each file is logged, even those after a match: the first row has the package in front
        // and still expects three lines.
        Assert.Equal(files?.Length ?? 0, harness.Host.Log.Entries.Count(e => e.Message.StartsWith("File found: ", StringComparison.Ordinal)));
        Assert.Equal(found, harness.Logged("Bundle exists"));
        Assert.Equal(found, harness.Gm.GameIsUpdated);
        Assert.Equal(found ? [] : ["masjidilharam"], content.DownloadedKeys);
        Assert.Equal(!found, updater.DownloadDisplay!.ActiveSelf);
        Assert.Equal(!found, harness.World.FindObjectOfType<SimpleAlert>() is not null);
        if (found) return;

        // The label follows the second number here, 0.25, and not the first.
        content.Report(0.5f, 0.25f);
        harness.Host.Step(2);
        Assert.Equal("25.00 %", updater.DownloadPercent!.Text);
        content.Finish();
        harness.Host.Step(2);
        Assert.True(harness.Gm.GameIsUpdated);
        Assert.False(updater.DownloadDisplay.ActiveSelf);
    }
}
