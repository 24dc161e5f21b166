using System.Globalization;
using Pilgrimage.Bench;
using Pilgrimage.Desktop.Hosting;
using Pilgrimage.Desktop.Rendering;
using Pilgrimage.Platform.Host;
using Pilgrimage.Platform.Scenes;
using Raylib_cs;

// The lobby's room with 20 avatars drawn the ordinary Raylib way (a yardstick for the game's renderer; FrameBench --room
// runs both in one window and prints the ratio). Run it under xvfb-run where there is no display.
// Usage: PlainFrame [--frames N]
var frames = 600;
for (var i = 0; i < args.Length; i++)
    if (args[i] == "--frames" && i + 1 < args.Length) frames = int.Parse(args[++i], CultureInfo.InvariantCulture);

var assets = AssetsLocator.FindOrThrow();
var catalogue = SceneCatalogue.Load(assets, [.. GameAssemblies.All]);
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(DesktopApp.WindowFlags);
Raylib.InitWindow(1280, 720, "PlainFrame");
if (!Raylib.IsWindowReady())
{
    Console.WriteLine("plain: no window (run under xvfb-run without a display)");
    return 1;
}
var (world, bots) = BenchWorlds.LobbyRoom(catalogue, 20, 1f / 60);
using (var renderer = new Renderer())
using (var uiAssets = new UiAssets(assets, world.Log))
{
    var fps = PlainLoop.Run(world, bots, new UiRenderer(uiAssets, renderer), frames);
    Console.WriteLine(FormattableString.Invariant($"plain:    {fps:F0} frames/s ({1000 / fps:F3} ms a frame)"));
}
Raylib.CloseWindow();
return 0;
