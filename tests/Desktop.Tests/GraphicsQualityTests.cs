namespace Pilgrimage.Desktop.Tests;

public sealed class GraphicsQualityTests
{
    [Theory]
    [InlineData(0, 1000, 600, 1920, 1080, 1000, 600)]   // keeps the current size
    [InlineData(1, 1280, 720, 1920, 1080, 846, 390)]
    [InlineData(2, 1280, 720, 1920, 1080, 1690, 780)]
    [InlineData(3, 1280, 720, 3840, 2160, 3380, 1558)]
    [InlineData(3, 1280, 720, 1920, 1080, 1920, 885)]   // shrunk to the monitor's width, same shape
    [InlineData(2, 1280, 720, 1280, 1024, 1280, 590)]
    [InlineData(1, 1280, 720, 0, 0, 846, 390)]          // monitor size unknown: not clamped
    public void Each_quality_gives_its_window_size_within_the_monitor(int q, int cw, int ch, int mw, int mh, int w, int h) =>
        Assert.Equal((w, h), GraphicsQuality.WindowSize(q, cw, ch, mw, mh));

    [Theory]
    [InlineData(-1)]
    [InlineData(4)]
    [InlineData(7)]
    public void Other_qualities_change_nothing(int q) => Assert.Null(GraphicsQuality.WindowSize(q, 1280, 720, 1920, 1080));
}
