/*
 * Judges each site's screenshot by how much of a chosen band has the expected colours, not by
 * comparing it with a stored picture. The SiteRuns fixture runs the program for all sites before
 * the first test and shares the results. Picture checks a site's run before loading its image, and
 * Share then measures colour conditions over bands of rows. The thresholds depend on the spawn
 * point's view, so moving a spawn point or changing the light can fail these tests.
 */
namespace Pilgrimage.Desktop.Tests;

/// <summary>Each site from its spawn point, in the real window: the colours that make the place are in the picture.</summary>
public sealed class SiteScreenshotTests(SiteRuns sites) : IClassFixture<SiteRuns>
{
    private PngImage Picture(string site)
    {
        // The run is checked before its picture, so a crash or a failed join is reported with the
        // program's output rather than as a wrong colour.
        var run = sites.Runs[site];
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");
        Assert.Contains($"Joined room '{site}'", run.Stdout, StringComparison.Ordinal);
        Assert.DoesNotContain("ERROR", run.Stdout, StringComparison.Ordinal);
        Assert.True(File.Exists(sites.Shot(site)), "no screenshot was written");
        return PngImage.Load(sites.Shot(site));
    }

    // The share of the sampled pixels in a band that pass a test; the band stops left of the minimap and, low down,
    // right of the stick.
    private static double Share(PngImage png, int top, int bottom, Func<int, int, int, bool> test)
    {
        int hits = 0, all = 0;
        // Every fourth pixel in both directions is enough for large areas. The band 520 to 720
        // gives 50 rows of 185 columns, 9250 samples. An empty band would yield NaN, which fails
        // every threshold below.
        for (var y = top; y < bottom; y += 4)
            for (var x = y < 460 ? 0 : 300; x < 1040; x += 4)
            {
                var (r, g, b) = png[x, y];
                all++;
                if (test(r, g, b)) hits++;
            }
        return (double)hits / all;
    }

    [Fact]
    public void The_sai_shows_its_marble_gallery_and_the_green_lit_stretch_ahead()
    {
        var png = Picture("Sai");
        var green = Share(png, 60, 300, (r, g, b) => g > 120 && g > r + 50 && g > b + 30);
        // The limit on the gap between red and blue keeps out bright but tinted pixels: (240, 235,
        // 205) is light enough, but its gap of 35 rules it out.
        var marble = Share(png, 520, 720, (r, g, b) => r > 200 && g > 200 && b > 190 && Math.Max(r, b) - Math.Min(r, b) < 30);
        Assert.True(green > 0.05, $"green light covers {green:P1} of the upper picture");
        Assert.True(marble > 0.5, $"white marble covers {marble:P1} of the floor");
    }

    [Fact]
    public void Mina_shows_white_tents_under_a_blue_sky()
    {
        var png = Picture("Mina");
        var white = Share(png, 60, 460, (r, g, b) => r > 225 && g > 225 && b > 220);
        var sky = Share(png, 0, 120, (r, g, b) => b > 200 && b > r + 30);
        Assert.True(white > 0.04, $"tent white covers {white:P1} of the picture");
        Assert.True(sky > 0.2, $"blue sky covers {sky:P1} of the top");
    }

    [Fact]
    public void Arafah_shows_the_sand_plain_and_the_brown_mount_with_its_white_pillar()
    {
        var png = Picture("Arafah");
        var sand = Share(png, 520, 720, (r, g, b) => r > 180 && r > g && g > b && r - b > 50);
        var rock = Share(png, 120, 260, (r, g, b) => r is > 90 and < 190 && r > g + 10 && g > b && r - b > 30);
        // The pillar is small, so each pixel of a 160x130 box is counted instead of sampling
        // through Share. Near-equal channels pick out its grey-white from brown rock and blue sky.
        int pillar = 0;
        for (var y = 30; y < 160; y++)
            for (var x = 560; x < 720; x++)
            {
                var (r, g, b) = png[x, y];
                if (r > 150 && Math.Abs(r - g) < 12 && Math.Abs(g - b) < 16 && b < 230) pillar++;
            }
        Assert.True(sand > 0.8, $"sand covers {sand:P1} of the ground");
        Assert.True(rock > 0.05, $"the mount's rock covers {rock:P1} of the horizon band");
        Assert.True(pillar > 150, $"{pillar} pixels of the white pillar over the mount");
    }

    [Fact]
    public void Muzdalifah_shows_a_night_sky_lit_lamps_and_dark_ground()
    {
        var png = Picture("Muzdalifah");
        var night = Share(png, 0, 100, (r, g, b) => r < 40 && g < 45 && b < 70 && b >= r);
        // Lamps cover little of the picture: the band has 90 x 260 = 23400 samples, so the 0.0015
        // threshold below needs at least 36 hits. The message prints two decimals because one
        // would round 0.15 percent.
        var lamps = Share(png, 0, 360, (r, g, b) => r > 188 && g > 148 && b < 140);
        var ground = Share(png, 560, 720, (r, g, b) => r < 110 && g < 100 && b < 80);
        Assert.True(night > 0.7, $"night sky covers {night:P1} of the top");
        Assert.True(lamps > 0.0015, $"lamp light covers {lamps:P2} of the upper picture");
        Assert.True(ground > 0.6, $"dark ground covers {ground:P1} of the bottom");
    }
}
