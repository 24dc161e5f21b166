namespace Pilgrimage.Desktop.Tests;

/// <summary>The real program goes to the Masjidil Haram, whose environment arrives from the in-process server's content.</summary>
public sealed class MasjidilHaramTests
{
    [Fact]
    public void The_picture_shows_the_black_kaaba_with_its_gold_band_in_front_of_the_avatar()
    {
        using var folder = new TempFolder();
        var shot = folder["haram.png"];
        var run = ProgramRun.Start(window: true, "--data", folder["data"], "--scene", "Masjidil Haram", "--frames", "420", "--screenshot", shot);
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");
        Assert.Contains("Scene 'Masjidil Haram' loaded", run.Stdout, StringComparison.Ordinal);
        Assert.DoesNotContain("Environment Missing", run.Stdout, StringComparison.Ordinal);
        Assert.DoesNotContain("ERROR", run.Stdout, StringComparison.Ordinal);

        var png = PngImage.Load(shot);
        // The Kaaba's black cover: the box of its dark pixels in the middle of the picture.
        int left = png.Width, right = -1, top = png.Height, bottom = -1, black = 0;
        for (var y = 60; y < png.Height - 60; y++)
            for (var x = 320; x < png.Width - 320; x++)
            {
                var (r, g, b) = png[x, y];
                if (r > 45 || g > 45 || b > 45) continue;
                black++;
                (left, right, top, bottom) = (Math.Min(left, x), Math.Max(right, x), Math.Min(top, y), Math.Max(bottom, y));
            }
        Assert.True(black > 20_000, $"{black} black pixels: no Kaaba in front of the camera");

        // Its gold band runs across the black, inside the same columns.
        var gold = 0;
        for (var y = top; y <= bottom; y++)
            for (var x = left; x <= right; x++)
            {
                var (r, g, b) = png[x, y];
                if (r > 130 && g > 95 && b < 90 && r > b + 60) gold++;
            }
        Assert.True(gold > 1_000, $"{gold} gold pixels across the Kaaba ({left}..{right}, {top}..{bottom})");
        Assert.True(gold < black, "more gold than black: not the Kaaba's cover");
    }
}
