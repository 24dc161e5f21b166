/*
 * Checks how a wanted window size is fitted to the monitor: sizes that fit or have no known
 * monitor pass unchanged, larger ones shrink in proportion.
 */
using Pilgrimage.Desktop.Rendering;

namespace Pilgrimage.Desktop.Tests;

public sealed class GraphicsQualityTests
{
    /// <summary>
    /// In the fourth case 780 * 1280 / 1690 is 590.77 and 590 is expected, so the fraction is
    /// dropped.
    /// </summary>
    [Theory]
    [InlineData(846, 390, 1920, 1080, 846, 390)]
    [InlineData(3380, 1558, 3840, 2160, 3380, 1558)]
    [InlineData(3380, 1558, 1920, 1080, 1920, 885)]   // shrunk to the monitor's width, same shape
    [InlineData(1690, 780, 1280, 1024, 1280, 590)]
    [InlineData(846, 390, 0, 0, 846, 390)]            // monitor size unknown: not clamped
    [InlineData(0, -3, 1920, 1080, 1, 1)]
    public void A_window_size_is_kept_within_the_monitor_with_its_shape(int w, int h, int mw, int mh, int ew, int eh) =>
        Assert.Equal((ew, eh), GraphicsQuality.ClampToMonitor(w, h, mw, mh));
}
