/*
 * Plays a first launch through login, download and menu, then starts a second harness on the same
 * cloud and preferences to read back the nickname, balance and character set in the first. Content
 * of size 0 counts as already up to date, so the second start downloads nothing.
 */
using Pilgrimage.Game.Core;
using Pilgrimage.Game.Content;
using Pilgrimage.Game.Tests.Support;

namespace Pilgrimage.Game.Tests.Core;

public sealed class StartUpTests
{
    [Fact]
    public void A_fresh_install_logs_in_updates_and_opens_the_menu_and_the_next_start_reads_back_what_it_pushed()
    {
        var cloud = new FakeCloud();
        var content = new FakeContent { Size = 2048 };
        var first = new GameHarness(cloud, content).StartInMenu();
        Assert.True(first.Logged("No Nickname"));
        Assert.False(first.Gm.GameIsUpdated);

        Assert.True(first.Host.StepUntil(() => content.Downloading, maxFrames: 200));
        content.Report(0.5f);
        first.Host.Step(2);
        // The expected text is formatted in the current culture, because the percent sign and
        // decimal mark vary by locale.
        Assert.Equal(0.5f.ToString("P", System.Globalization.CultureInfo.CurrentCulture), first.World.FindObjectOfType<DownloadManager>()!.DownloadPercent!.Text);
        content.Finish();
        first.Host.Step(2);
        Assert.True(first.Gm.GameIsUpdated);

        first.World.Get<Profile>().Nickname = "Amina";
        first.World.Get<Wallet>().Noors = 45;
        first.World.Get<OwnedItems>().AddCharacter("ZevodazOvovuvuzo2");
        first.Host.Step();

        var again = new FakeContent { Size = 0 };
        var second = new GameHarness(cloud, again, first.Prefs).StartInMenu();
        Assert.Equal(("Amina", 45), (second.World.Get<Profile>().Nickname, second.World.Get<Wallet>().Noors));
        Assert.Contains("ZevodazOvovuvuzo2", second.World.Get<OwnedItems>().Characters);
        Assert.True(second.Gm.GameIsUpdated);
        Assert.Empty(again.DownloadedKeys);
    }
}
