using Pilgrimage.Desktop.Rendering;
using Raylib_cs;

namespace Pilgrimage.Desktop.Tests;

/// <summary>
/// The program on an assets folder of the test's own (chosen with --assets, its second scene with --scene): the UI
/// widgets' looks, a sprite and a missing one, and a second camera drawn into a UI view.
/// </summary>
public sealed class WidgetTests : IDisposable
{
    private const string Scene = """
        {
          "scene": "Widgets",
          "objects": [
            { "name": "Main Camera", "position": [0, 5, -10], "camera": { "background": "#202020" } },
            { "name": "Marker", "position": [40, 0.5, 0], "shape": { "kind": "box", "color": "#ff0000", "layer": "MiniMap" } },
            { "name": "MapOnly", "position": [8, 9, 10], "shape": { "kind": "box", "size": [2, 2, 2], "color": "#ff0000", "layer": "MiniMap" } },
            { "name": "Lit", "position": [10, 1, 10], "rotation": [0, 45, 0], "shape": { "kind": "box", "size": [3, 3, 3], "color": "#ffffff" } },
            { "name": "MapCam", "position": [40, 10, 0], "camera": { "toView": true, "orthographicSize": 3, "background": "#00ff00", "layers": ["MiniMap"] } },
            { "name": "Canvas", "ui": { "canvas": [1280, 720] }, "children": [
              { "name": "Map", "ui": { "anchor": [0, 1], "pivot": [0, 1], "position": [20, -20], "size": [200, 200] },
                "view": { "camera": "@/MapCam" } },
              { "name": "Volume", "ui": { "size": [400, 40] }, "slider": { "value": 0.25 } },
              { "name": "Name", "ui": { "position": [0, -100], "size": [400, 50] },
                "input": { "placeholder": "Your name here" }, "label": { "size": 30, "color": "#000000" } },
              { "name": "Off", "ui": { "position": [0, -200], "size": [240, 60] },
                "image": { "color": "#2e7d32" }, "button": { "interactable": false } },
              { "name": "Pic", "ui": { "position": [400, 200], "size": [100, 100] }, "image": { "sprite": "dot" } },
              { "name": "NoPic", "ui": { "position": [400, 50], "size": [100, 100] }, "image": { "sprite": "nothing", "color": "#ff00ff" } },
              { "name": "Quote", "ui": { "position": [-400, 200], "size": [300, 80] },
                "label": { "text": "\u2018\u2019\u2018\u2019", "size": 60, "color": "#ffffff" } },
              { "name": "Over", "ui": { "canvas": [1280, 720], "sortOrder": 2 }, "children": [
                { "name": "Top", "ui": { "position": [-400, -200], "size": [100, 100] }, "image": { "color": "#ffff00" } } ] }
            ] },
            { "name": "Between", "ui": { "canvas": [1280, 720], "sortOrder": 1 }, "children": [
              { "name": "Middle", "ui": { "position": [-400, -200], "size": [160, 60] }, "image": { "color": "#00ffff" } } ] }
          ]
        }
        """;

    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private PngImage RunWidgets()
    {
        var assets = _folder["assets"];
        foreach (var d in new[] { "scenes", "images", "fonts" }) Directory.CreateDirectory(Path.Combine(assets, d));
        File.WriteAllText(Path.Combine(assets, "scenes", "scenes.json"), """{ "scenes": ["Widgets", "Empty"] }""");
        File.WriteAllText(Path.Combine(assets, "scenes", "Empty.json"), """{ "scene": "Empty", "objects": [] }""");
        File.WriteAllText(Path.Combine(assets, "scenes", "Widgets.json"), Scene);
        var font = Path.Combine(ProgramRun.RepoAssets, "fonts", UiAssets.FontFile);
        File.Copy(font, Path.Combine(assets, "fonts", UiAssets.FontFile));
        // Raylib's image functions need no window.
        var dot = Raylib.GenImageColor(8, 8, new Color(0, 0, 255, 255));
        Raylib.ExportImage(dot, Path.Combine(assets, "images", "dot.png"));
        Raylib.UnloadImage(dot);

        var shot = _folder["widgets.png"];
        var run = ProgramRun.Start(window: true, "--assets", assets, "--scene", "Widgets", "--data", _folder["data"],
            "--frames", "5", "--screenshot", shot);
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");
        Assert.Contains("Scene 'Widgets' loaded", run.Stdout, StringComparison.Ordinal);
        return PngImage.Load(shot);
    }

    [Fact]
    public void Widgets_views_and_sprites_are_drawn_where_their_rects_are()
    {
        var png = RunWidgets();
        var failures = new List<string>();
        void Expect(bool ok, string what, int x, int y) { if (!ok) failures.Add($"{what}: got {png[x, y]} at ({x},{y})"); }
        static bool Red((byte R, byte G, byte B) c) => c.R > 180 && c.G < 60 && c.B < 60;

        // The map camera looks down on the red marker: red in the middle of the view, its green background around.
        Expect(Red(png[120, 120]), "the marker in the middle of the camera view", 120, 120);
        Expect(png[30, 30] == (0, 255, 0), "the map camera's background in the view's corner", 30, 30);
        Expect(png[240, 120] == (32, 32, 32), "the main camera's background right of the view", 240, 120);
        // A shape of the map's layer, right in front of the main camera, is drawn only by the map camera.
        Expect(png[890, 235] == (32, 32, 32), "the main camera's background where a shape of the map's layer stands", 890, 235);

        // Slider at a quarter: blue fill left of the handle, dark track right of it, a white handle between.
        var fill = png[480, 360];
        Expect(fill.B > 200 && fill.R < 120, "the slider's fill", 480, 360);
        var track = png[780, 360];
        Expect(track.B < 90 && track.R < 90, "the slider's empty track", 780, 360);
        Expect(png[549, 360] is { R: > 240, G: > 240, B: > 240 }, "the slider's handle at a quarter", 549, 360);

        // The empty input field: a white box with its placeholder in grey on the left.
        Expect(png[800, 460] is { R: > 240, G: > 240, B: > 240 }, "the input field's box", 800, 460);
        var grey = 0;
        for (var x = 445; x < 700; x++)
            for (var y = 445; y < 475; y++)
                if (png[x, y] is { R: > 100 and < 200 } c && Math.Abs(c.R - c.B) < 10) grey++;
        if (grey < 100) failures.Add($"the placeholder text: only {grey} grey pixels");

        // The disabled button is greyed: less saturated than its own green.
        var off = png[640, 560];
        Expect(Math.Max(off.R, Math.Max(off.G, off.B)) - Math.Min(off.R, Math.Min(off.G, off.B)) < 40 && off != (32, 32, 32),
            "the disabled button's greyed look", 640, 560);

        // A white box turned 45 degrees, right of the middle and low: the sun (high on the left, behind the camera)
        // lights its left face more than its right one.
        var left = png[930, 490];
        var right = png[1004, 495];
        Expect(left.R == left.G && left.G == left.B && left.R > 170, "the box's sunlit left face", 930, 490);
        Expect(right.R == right.G && right.R < left.R - 40 && right.R > 80, "the box's shaded right face", 1004, 495);

        // A canvas inside another lies by its own sort order: over a canvas that lies over its parent.
        Expect(png[240, 560] == (255, 255, 0), "the inner canvas's square over the canvas between", 240, 560);
        Expect(png[310, 560] == (0, 255, 255), "the canvas between, beside the square", 310, 560);

        Expect(png[1040, 160] == (0, 0, 255), "the sprite from images/dot.png", 1040, 160);
        Expect(png[1040, 310] == (255, 0, 255), "the colour panel of a missing sprite", 1040, 310);

        // The typographic quotes come from the shipped font, not the fallback boxes of the built-in one.
        var white = 0;
        for (var x = 90; x < 390; x++)
            for (var y = 120; y < 200; y++)
                if (png[x, y] is { R: > 200, G: > 200, B: > 200 }) white++;
        if (white is < 100 or > 5000) failures.Add($"the curly quotes: {white} white pixels");

        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }
}
