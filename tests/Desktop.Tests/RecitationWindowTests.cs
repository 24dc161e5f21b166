/*
 * Drives the program by clicking fixed pixels and judges the result from two sources, screenshots
 * and the program's game.log. Each click waits until the picture or the log shows that the step
 * before it has taken effect. The coordinates belong to the screen's layout, so moving a button or
 * panel means changing them here.
 */
namespace Pilgrimage.Desktop.Tests;

/// <summary>
/// The real program in the lobby on an X server of the test's own, pressed with real pointer events (xdotool): the
/// surah list opens and a recitation from the program's own server plays with its controls.
/// </summary>
public sealed class RecitationWindowTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void The_list_opens_over_the_lobby_and_a_surah_plays_with_its_controls()
    {
        using var display = XDisplay.Start(_folder.Path);
        var data = _folder["data"];
        string Log() => Eventually.ReadShared(Path.Combine(data, "game.log"));
        display.Run("--data", data, "--scene", "Lobby");
        Assert.True(Eventually.Until(() => Log().Contains("Joined room 'Lobby'", StringComparison.Ordinal), Limit), $"never joined the lobby\n{Log()}");
        display.WaitFor("lobby", p => Near(p[1180, 300], "#2f7d4f")); // the Quran button

        display.Click(1164, 312);
        var open = display.WaitFor("list", p => Near(p[420, 100], "#f4ecd8"));
        Assert.True(Near(open[800, 176], "#2f7d4f"), $"the first surah's button, got {open[800, 176]}");
        Assert.True(Light(open, 400, 160, 600, 195) > 80, "no title text on the first surah's button");

        display.Click(614, 176); // the first surah
        Assert.True(Eventually.Until(() => Log().Contains("About to play", StringComparison.Ordinal), Limit), $"the surah never played\n{Log()}");
        // Two conditions together: the list's cream panel is gone from a point it covered, and
        // more than 150 light pixels stand in a small area of the player. The first alone would
        // also hold for a closed list with no player.
        var player = display.WaitFor("playing", p => !Near(p[420, 100], "#f4ecd8") && Light(p, 486, 630, 520, 674) > 150);
        var box = player[300, 620];
        Assert.True(box.R < 70 && box.G < 70 && box.B < 80, $"the player's dark box at the bottom, got {box}");
        var fill = player[700, 652];
        Assert.True(fill.B > 180 && fill.R < 120, $"the volume slider full, got {fill}");
        Assert.Contains("Download success", Log(), StringComparison.Ordinal);
    }

    private static int Light(PngImage png, int x0, int y0, int x1, int y1) => png.Count(x0, y0, x1, y1, c => c is { R: > 220, G: > 220, B: > 220 });

    private static bool Near((byte R, byte G, byte B) c, string hex)
    {
        // "#2f7d4f" becomes 47, 125, 79, and each channel may be off by up to 24, so red passes
        // from 23 to 71.
        var v = Convert.ToInt32(hex[1..], 16);
        return Math.Abs(c.R - ((v >> 16) & 0xff)) <= 24 && Math.Abs(c.G - ((v >> 8) & 0xff)) <= 24 && Math.Abs(c.B - (v & 0xff)) <= 24;
    }
}
