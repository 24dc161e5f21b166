/*
 * Checks which addresses the device hands to the external opener, using /bin/true as an opener
 * that exists and does nothing, and a path that does not exist as the missing one.
 */
using Pilgrimage.Desktop.Hosting;
using Pilgrimage.Platform.Logging;

namespace Pilgrimage.Desktop.Tests;

public sealed class DesktopDeviceTests
{
    [Theory]
    [InlineData("/bin/true", "https://pilgrimage.example.org/", true, "")]
    [InlineData("/nonexistent/xdg-open", "https://pilgrimage.example.org/", false, "Could not open https://pilgrimage.example.org/")]
    [InlineData("/bin/true", "file:///etc/passwd", false, "not a web address")]
    [InlineData("/bin/true", "https://x.example.org/; rm -rf ~", true, "")] // one argument, no shell: nothing runs
    public void A_link_goes_to_the_opener_without_a_shell_and_a_missing_opener_says_so(string opener, string url, bool opened, string logged)
    {
        var log = new GameLog();
        var device = new DesktopDevice("id", Path.GetTempPath(), log, urlOpener: opener);
        Assert.Equal(opened, device.OpenUrl(url));
        // Rows with an empty text expect success and leave the log unchecked; the others must say
        // why nothing opened.
        if (logged.Length > 0) Assert.True(log.Contains(logged), string.Join("\n", log.Entries.Select(e => e.Message)));
    }
}
