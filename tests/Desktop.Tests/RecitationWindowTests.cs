using System.Diagnostics;

namespace Pilgrimage.Desktop.Tests;

/// <summary>
/// The real program in the lobby under Xvfb, pressed with real pointer events (xdotool): the surah list opens and a
/// recitation from the program's own server plays with its controls.
/// </summary>
public sealed class RecitationWindowTests : IDisposable
{
    // Points on the 1280x720 window, from the templates' layout.
    private const string OpenButton = "1164 312";
    private const string FirstSurah = "614 176";

    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);

    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private static string Script(string program, string data, string list, string playing) => $$"""
        set -u
        log={{data}}/game.log
        dotnet {{program}} --data {{data}} --scene Lobby &
        game=$!
        until_logged() { for _ in $(seq 1 $2); do grep -q "$1" "$log" 2>/dev/null && return 0; sleep 0.1; done; return 1; }
        # Held long enough for a slow frame to see the press; a press that a busy machine still misses is repeated.
        press() { xdotool mousemove $1 $2 mousedown 1; sleep 0.4; xdotool mouseup 1; }
        until_logged "Joined room 'Lobby'" 600 || { echo "never joined the lobby"; kill $game; exit 3; }
        sleep 0.5
        for attempt in 1 2 3 4 5; do
          press {{OpenButton}}
          sleep 1
          import -window root -depth 8 PNG24:{{list}}
          press {{FirstSurah}}
          until_logged "About to play" 100 && break
          [ $attempt = 5 ] && { echo "the surah never played"; kill $game; exit 3; }
        done
        sleep 1
        import -window root -depth 8 PNG24:{{playing}}
        kill $game
        wait $game
        exit 0
        """;

    [Fact]
    public async Task The_list_opens_over_the_lobby_and_a_surah_plays_with_its_controls()
    {
        foreach (var tool in new[] { "xvfb-run", "xdotool", "import" })
            Assert.True(ProgramRun.OnPath(tool), $"{tool} is missing: install xvfb, xdotool and imagemagick (.ci/run does).");
        var (list, playing) = (_folder["list.png"], _folder["playing.png"]);
        var script = _folder["run.sh"];
        File.WriteAllText(script, Script(ProgramRun.ProgramPath, _folder["data"], list, playing));

        var start = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "bash", script }) start.ArgumentList.Add(a);
        using var run = Process.Start(start)!;
        var output = run.StandardOutput.ReadToEndAsync();
        var errors = run.StandardError.ReadToEndAsync();
        if (!run.WaitForExit(Limit)) { run.Kill(entireProcessTree: true); Assert.Fail("the run took too long"); }
        run.WaitForExit();
        var log = File.ReadAllText(_folder["data/game.log"]);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{await output}\n{await errors}\n{log}");

        var open = PngImage.Load(list);
        Assert.True(Near(open[420, 100], "#f4ecd8"), $"the list panel at its heading, got {open[420, 100]}");
        Assert.True(Near(open[800, 176], "#2f7d4f"), $"the first surah's button, got {open[800, 176]}");
        Assert.True(Light(open, 400, 160, 600, 195) > 80, "no title text on the first surah's button");

        var player = PngImage.Load(playing);
        Assert.False(Near(player[420, 100], "#f4ecd8"), "the list stayed open after the surah was picked");
        var box = player[300, 620];
        Assert.True(box.R < 70 && box.G < 70 && box.B < 80, $"the player's dark box at the bottom, got {box}");
        Assert.True(Light(player, 486, 630, 520, 674) > 150, "no pause bars in the pause button while it plays");
        var fill = player[700, 652];
        Assert.True(fill.B > 180 && fill.R < 120, $"the volume slider full, got {fill}");
        Assert.Contains("Download success", log, StringComparison.Ordinal);
    }

    private static int Light(PngImage png, int x0, int y0, int x1, int y1) => png.Count(x0, y0, x1, y1, c => c is { R: > 220, G: > 220, B: > 220 });

    private static bool Near((byte R, byte G, byte B) c, string hex)
    {
        var v = Convert.ToInt32(hex[1..], 16);
        return Math.Abs(c.R - ((v >> 16) & 0xff)) <= 24 && Math.Abs(c.G - ((v >> 8) & 0xff)) <= 24 && Math.Abs(c.B - (v & 0xff)) <= 24;
    }
}
