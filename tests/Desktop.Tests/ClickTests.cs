using System.Diagnostics;
using System.Globalization;
using Pilgrimage.Desktop.Rendering;

namespace Pilgrimage.Desktop.Tests;

/// <summary>
/// A real click in the real window, sent with xdotool: a press and release that reach the program together, between
/// two of its frames, still press the button under the pointer.
/// </summary>
public sealed class ClickTests : IDisposable
{
    /// <summary>
    /// Bounds each wait by itself, not the test as a whole.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    /// <summary>
    /// The program gets no --scene argument, and the test expects it to load this scene, the first
    /// in scenes.json. A click that works calls ChangeScene with Empty, which leaves the log line
    /// the test looks for.
    /// </summary>
    private const string Scene = """
        {
          "scene": "Clicks",
          "objects": [
            { "name": "Main Camera", "camera": { "background": "#202020" } },
            { "name": "Canvas", "ui": { "canvas": [1280, 720] }, "children": [
              { "name": "Go", "ui": { "size": [600, 400] }, "image": { "color": "#2e7d32" },
                "components": [ { "type": "ButtonClicks" } ],
                "button": { "onClick": [ { "call": "@/Canvas/Go:ButtonClicks.ChangeScene", "arg": "Empty" } ] } }
            ] }
          ]
        }
        """;

    private readonly TempFolder _folder = new();
    /// <summary>
    /// Null until Display has started a server, which Dispose allows for.
    /// </summary>
    private Process? _xvfb;

    public void Dispose()
    {
        if (_xvfb is not null) Stop(_xvfb);
        _xvfb?.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public void A_click_shorter_than_a_frame_presses_the_button()
    {
        var assets = _folder["assets"];
        Directory.CreateDirectory(Path.Combine(assets, "scenes"));
        Directory.CreateDirectory(Path.Combine(assets, "fonts"));
        File.WriteAllText(Path.Combine(assets, "scenes", "scenes.json"), """{ "scenes": ["Clicks", "Empty"] }""");
        File.WriteAllText(Path.Combine(assets, "scenes", "Empty.json"), """{ "scene": "Empty", "objects": [] }""");
        File.WriteAllText(Path.Combine(assets, "scenes", "Clicks.json"), Scene);
        File.Copy(Path.Combine(ProgramRun.RepoAssets, "fonts", UiAssets.FontFile), Path.Combine(assets, "fonts", UiAssets.FontFile));
        var display = Display();
        var data = _folder["data"];
        var log = Path.Combine(data, "game.log");

        using var program = ProgramRun.LaunchOn(display, "--assets", assets, "--data", data);
        // Both pipes are drained in the background, since a program that fills an unread pipe
        // blocks on its next write.
        _ = program.StandardOutput.ReadToEndAsync();
        _ = program.StandardError.ReadToEndAsync();
        try
        {
            Assert.True(Eventually.Until(() => Eventually.ReadShared(log).Contains("Scene 'Clicks' loaded", StringComparison.Ordinal), Limit), $"the scene never loaded\n{Eventually.ReadShared(log)}");
            // With --sync, xdotool waits until a matching window exists. It prints one window id
            // per line.
            var window = XDoTool(display, "search", "--sync", "--name", "^Pilgrimage$").Split('\n', StringSplitOptions.RemoveEmptyEntries).First();
            XDoTool(display, "mousemove", "--window", window, "640", "360");
            // Leaves the pointer's move time to reach the program before the press does.
            Thread.Sleep(300);
            XDoTool(display, "mousedown", "1", "mouseup", "1"); // both in one go: they arrive between two frames
            Assert.True(Eventually.Until(() => Eventually.ReadShared(log).Contains("Scene 'Empty' loaded", StringComparison.Ordinal), Limit), $"the click was lost\n{Eventually.ReadShared(log)}");
        }
        finally
        {
            // The program must be gone before Dispose lets go of the folder that holds its log.
            if (!program.HasExited) program.Kill(entireProcessTree: true);
            program.WaitForExit();
        }
    }

    // An X server of this test's own: on a shared display another test's window could take the click, and the
    // display that xvfb-run gives a program is out of the test's reach. Xvfb picks a free display itself and
    // writes its number once it listens.
    private string Display()
    {
        _xvfb = Process.Start(new ProcessStartInfo("Xvfb", ["-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp"])
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
        })!;
        var number = _xvfb.StandardOutput.ReadLineAsync();
        if (!number.Wait(Limit) || !int.TryParse(number.Result, CultureInfo.InvariantCulture, out var n))
            throw new InvalidOperationException("No X server could be started for the click.");
        return ":" + n.ToString(CultureInfo.InvariantCulture);
    }

    // Asked to end, the X server removes its lock file; killed, it leaves the display taken for later runs.
    private static void Stop(Process server)
    {
        if (server.HasExited) return;
        using (var term = Process.Start(new ProcessStartInfo("kill", ["-TERM", server.Id.ToString(CultureInfo.InvariantCulture)]) { UseShellExecute = false }))
            term?.WaitForExit();
        if (!server.WaitForExit(Limit)) server.Kill();
    }

    private static string XDoTool(string display, params string[] args)
    {
        var start = new ProcessStartInfo("xdotool", args) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.Environment["DISPLAY"] = display;
        using var p = Process.Start(start) ?? throw new InvalidOperationException("xdotool did not start (install it: .ci/run does).");
        // Reading comes before the wait, because a child blocked on a full pipe would not exit.
        var output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(Limit) && p.ExitCode == 0, $"xdotool {string.Join(' ', args)} failed: {p.StandardError.ReadToEnd()}");
        return output;
    }

}
