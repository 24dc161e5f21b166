/*
 * Checks one finished run of the desktop program, by the pixels of its screenshot and by the files
 * and output it left. xUnit builds the fixture once for the class, so the tests share that run's
 * exit code, output, screenshot and data folder. Each test goes through Picture first, which stops
 * it when the run itself failed. The colour checks then read single pixels or count matching ones
 * in a rectangle, with tolerances because blending and shading move the exact values.
 */
using Pilgrimage.Desktop.Storage;

namespace Pilgrimage.Desktop.Tests;

/// <summary>The real program in a real window (Xvfb without a display): what it draws and what it leaves in the data folder.</summary>
public sealed class WindowTests(SampleSceneRun sample) : IClassFixture<SampleSceneRun>
{
    private PngImage Picture()
    {
        // The exit code comes before the file check, so a crashed program fails with its own
        // output instead of a bare missing screenshot.
        Assert.True(sample.Run.ExitCode == 0, $"exit code {sample.Run.ExitCode}\n{sample.Run.Stdout}\n{sample.Run.Stderr}");
        Assert.True(File.Exists(sample.ScreenshotPath), "no screenshot was written");
        return PngImage.Load(sample.ScreenshotPath);
    }

    [Fact]
    public void The_picture_shows_the_scene_in_its_colours_where_the_scene_puts_them()
    {
        var png = Picture();
        Assert.Equal((1280, 720), (png.Width, png.Height));

        var colours = new HashSet<(byte, byte, byte)>();
        // Every eighth pixel in both directions gives 160 × 90 = 14,400 samples, enough to tell a
        // drawn scene from a flat one without reading all 921,600 pixels.
        for (var y = 0; y < png.Height; y += 8)
            for (var x = 0; x < png.Width; x += 8) colours.Add(png[x, y]);
        Assert.True(colours.Count > 50, $"only {colours.Count} colours: the picture is blank or flat");

        AssertNear(png, 100, 100, "#9cc8ef", "the sky (camera background) at the top left");
        AssertNear(png, 1180, 150, "#9cc8ef", "the sky at the top right");
        AssertNear(png, 200, 600, "#d8c9a3", "the floor at the lower left");
        AssertNear(png, 1080, 600, "#d8c9a3", "the floor at the lower right");
        AssertNear(png, 640, 560, "#c4b28a", "the path in the lower middle");
        AssertNear(png, 530, 630, "#2e7d32", "the Hello button at the bottom");
        var (r, g, b) = png[600, 330];
        Assert.True(r < 60 && g < 60 && b < 60, $"the dark Kaaba in the centre, got {r},{g},{b}");
        var door = png[673, 325];
        // The door is judged by its hue, red at least 41 above blue, and not by one colour. The
        // point lies right of the middle column 640, so a mirrored scene would fail here.
        Assert.True(door.R > 90 && door.R > door.B + 40, $"the golden door right of the Kaaba's middle (engine +X is on the right), got {door}");
    }

    [Fact]
    public void The_title_label_draws_its_text_over_the_sky()
    {
        var png = Picture();
        // The area is 400 × 50 = 20,000 pixels, centred on column 640. White is tested first, and
        // a blended pixel at a letter's edge may count as neither, so the two sums need not reach
        // 20,000. The sky's blue of 239 passes the white limit, but its red of 156 does not.
        int text = 0, sky = 0;
        for (var y = 25; y < 75; y++)
            for (var x = 440; x < 840; x++)
            {
                var (r, g, b) = png[x, y];
                if (r > 235 && g > 235 && b > 235) text++;
                else if (Near((r, g, b), "#9cc8ef", 12)) sky++;
            }
        Assert.True(text > 300, $"{text} white text pixels in the title's area");
        Assert.True(sky > 5000, $"{sky} sky pixels around the title's letters");
        var (r2, g2, b2) = png[640, 200];
        Assert.False(r2 > 235 && g2 > 235 && b2 > 235, "white below the title's area: the label is not where its rect says");
    }

    [Fact]
    public void A_label_floating_in_the_world_shows_in_the_open_and_not_through_the_Kaaba_behind_which_it_stands()
    {
        var png = Picture();
        int White(int x0, int y0, int x1, int y1) => png.Count(x0, y0, x1, y1, c => c is { R: > 220, G: > 220, B: > 220 });
        Assert.True(White(365, 160, 430, 190) > 15, "the label over the left lamp is not drawn");
        // Up to three bright pixels are let through, so a stray highlight does not count as text.
        Assert.True(White(575, 225, 705, 360) < 4, "the label behind the Kaaba shows through it");
    }

    [Fact]
    public void The_data_folder_gets_the_log_and_a_device_id()
    {
        // Called for its assertions alone: without a good run the files below would be missing or
        // misleading.
        Picture();
        var log = File.ReadAllText(Path.Combine(sample.DataFolder, "game.log"));
        Assert.Contains("Scene 'Sample' loaded", log, StringComparison.Ordinal);
        Assert.Contains("Screenshot written", log, StringComparison.Ordinal);
        // Exactly one line may match. A line holding both phrases counts once, but two separate
        // lines fail.
        Assert.Single(log.Split('\n'), l => l.Contains("No audio device", StringComparison.Ordinal) || l.Contains("runs silent", StringComparison.Ordinal));
        Assert.Single(log.Split('\n'), l => l.Contains("Microphone: ", StringComparison.Ordinal));
        Assert.Contains("Scene 'Sample' loaded", sample.Run.Stdout, StringComparison.Ordinal);
        var id = File.ReadAllText(Path.Combine(sample.DataFolder, "device-id")).Trim();
        Assert.Matches("^[0-9a-f]{32}$", id);
        // Loading from the same folder must give back the id already on disk, which shows that it
        // is kept between runs and not made anew.
        Assert.Equal(id, DeviceId.LoadOrCreate(sample.DataFolder));
    }

    private static void AssertNear(PngImage png, int x, int y, string hex, string what)
    {
        var got = png[x, y];
        Assert.True(Near(got, hex, 30), $"{what}: expected about {hex} at ({x},{y}), got {got}");
    }

    private static bool Near((byte R, byte G, byte B) c, string hex, int tolerance)
    {
        // The text after # is read as one number and cut into bytes: #9cc8ef gives 156, 200 and
        // 239. The tolerance is inclusive and holds per channel, so with 30 a red from 126 to 186
        // passes, and one channel outside its range fails the colour.
        var v = Convert.ToInt32(hex[1..], 16);
        return Math.Abs(c.R - ((v >> 16) & 0xff)) <= tolerance && Math.Abs(c.G - ((v >> 8) & 0xff)) <= tolerance && Math.Abs(c.B - (v & 0xff)) <= tolerance;
    }
}
