using System.Diagnostics;
using System.Text.Json.Nodes;

namespace Pilgrimage.Desktop.Tests;

/// <summary>
/// The information popup in the window: the avatar starts inside the lobby's information zone, and a button of the
/// test's own (on a copy of the game's assets) presses the popup service's interact action.
/// </summary>
[Collection(PlayingWindows.Name)]
public sealed class PopupTests(MeasuringFonts fonts) : IDisposable, IClassFixture<MeasuringFonts>
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);

    // The test's button, at the bottom right, outside the popup's box.
    private const int ButtonX = 1200, ButtonY = 660;

    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>A copy of the game's assets in which the avatar starts inside the zone, with the test's button beside it.</summary>
    private string CopyAssets(string sceneFile, string zoneName, string spawnName)
    {
        var assets = ProgramRun.CopyAssets(_folder["assets"]);

        // The popup service moves from the first scene into the zone's, where the test's button can reach it.
        ProgramRun.EditScene(assets, "Boot.json", boot => boot.Remove(boot.Single(o => (string?)o!["name"] == "PopupManager")));

        ProgramRun.EditScene(assets, sceneFile, objects =>
        {
            var zone = objects.Single(o => (string?)o!["name"] == zoneName)!;
            objects.Single(o => (string?)o!["name"] == spawnName)!["position"] = zone["position"]!.DeepClone();
            objects.Add(JsonNode.Parse("""{ "name": "PopupManager", "components": [ { "type": "PopupManager", "popupTemplate": "PopupInfo" } ] }"""));
            objects.Add(JsonNode.Parse("""
                { "name": "TestCanvas", "ui": { "canvas": [1280, 720], "sortOrder": 50 }, "children": [
                  { "name": "Interact", "ui": { "anchor": [1, 0], "pivot": [1, 0], "position": [-20, 20], "size": [120, 80] },
                    "image": { "color": "#ff00ff" }, "button": { "onClick": [ { "call": "@/PopupManager:PopupManager.ShowPopup" } ] } } ] }
                """));
        });
        return assets;
    }

    /// <summary>The program under a display of its own, with the test's button pressed every few tenths of a second.</summary>
    private static string RunPressing(params string[] args)
    {
        Assert.True(ProgramRun.OnPath("xvfb-run") && ProgramRun.OnPath("xdotool"), "This test needs xvfb-run and xdotool (.ci/run installs them).");
        var start = new ProcessStartInfo { FileName = "xvfb-run", RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "sh", "-c",
            $"dotnet \"$@\" & p=$!; while kill -0 $p 2>/dev/null; do sleep 0.3; xdotool mousemove {ButtonX} {ButtonY} mousedown 1 sleep 0.1 mouseup 1 >/dev/null 2>&1; done; wait $p",
            "sh", ProgramRun.ProgramPath })
            start.ArgumentList.Add(a);
        foreach (var a in args) start.ArgumentList.Add(a);
        var run = ProgramRun.Run(start, Limit);
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");
        return run.Stdout;
    }

    /// <summary>The picture of a zone's popup, opened by the test's button in the scene; and the assets it ran with.</summary>
    private (PngImage Picture, string Assets) OpenPopup(string scene, string sceneFile, string zone)
    {
        var assets = CopyAssets(sceneFile, zone, "SpawnPoint-" + scene);
        var shot = _folder["popup.png"];
        var log = RunPressing("--assets", assets, "--scene", scene, "--data", _folder["data"], "--frames", "420", "--screenshot", shot);
        Assert.Contains($"Scene '{scene}' loaded", log, StringComparison.Ordinal);
        Assert.DoesNotContain("No content template", log, StringComparison.Ordinal);
        return (PngImage.Load(shot), assets);
    }

    /// <summary>The pixels of the popup's dark text colours in a rectangle of the picture.</summary>
    private static int Dark(PngImage png, int x0, int y0, int x1, int y1) =>
        png.Count(x0, y0, x1, y1, c => c is { R: < 140, G: < 130, B: < 110 });

    [Fact]
    public void The_information_popup_shows_its_box_the_zone_title_the_text_and_a_close_button()
    {
        var (png, _) = OpenPopup("Lobby", "Lobby.json", "PT-Ihram");
        var failures = new List<string>();
        void Expect(bool ok, string what, int x, int y) { if (!ok) failures.Add($"{what}: got {png[x, y]} at ({x},{y})"); }
        static bool Near((byte R, byte G, byte B) c, int r, int g, int b) => Math.Abs(c.R - r) < 8 && Math.Abs(c.G - g) < 8 && Math.Abs(c.B - b) < 8;
        // The box (760x440 in the middle), its gold band, the shade over the scene beside it.
        Expect(Near(png[280, 300], 0xfb, 0xf5, 0xe6), "the popup's box", 280, 300);
        Expect(Near(png[640, 143], 0xc9, 0xa2, 0x27), "the box's gold band", 640, 143);
        Expect(Near(png[1000, 560], 0xfb, 0xf5, 0xe6), "the box's lower right corner", 1000, 560);
        // The zone's title (one short word) over several lines of text.
        var title = Dark(png, 290, 164, 990, 214);
        if (title is < 150 or > 6000) failures.Add($"the title: {title} dark pixels");
        var text = Dark(png, 290, 236, 990, 476);
        if (text < 2000) failures.Add($"the information text: {text} dark pixels");
        Expect(Near(png[548, 552], 0x2e, 0x7d, 0x32), "the close button", 548, 552);
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Fact]
    public void The_black_stone_popup_shows_its_title_and_every_line_of_its_text()
    {
        var (png, assets) = OpenPopup("Masjidil Haram", "MasjidilHaram.json", "PT-Black Stone");
        var template = JsonNode.Parse(File.ReadAllText(Path.Combine(assets, "templates", "PT-BlackStone.json")))!;
        var text = (string)template["object"]!["label"]!["text"]!;
        // The title, two words in the title band; the text, its lines as bands of inked rows in the panel.
        Assert.InRange(Dark(png, 290, 164, 990, 214), 300, 8000);
        var bands = 0;
        var inked = false;
        for (var y = 236; y < 476; y++)
        {
            var row = Dark(png, 290, y, 990, y + 1) > 0;
            if (row && !inked) bands++;
            inked = row;
        }
        Assert.Equal(fonts.Layout.Wrap(text, 24, 700).Count, bands);
    }
}
