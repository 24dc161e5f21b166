using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Camera = Pilgrimage.Platform.Rendering.Camera;
using Color = Pilgrimage.Platform.Mathx.Color;
using Pilgrimage.Bench;
using Pilgrimage.Contracts.Rooms;
using Pilgrimage.Desktop.Hosting;
using Pilgrimage.Desktop.Rendering;
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Host;
using Pilgrimage.Platform.Mathx;
using Pilgrimage.Platform.Net;
using Pilgrimage.Platform.Rendering;
using Pilgrimage.Platform.Scenes;
using Pilgrimage.Platform.Services;
using Raylib_cs;

// Frame time with 20 posed avatar figures on screen: the engine's step alone, then stepped and drawn in a window
// (run it under xvfb-run where there is no display). With --room, the 20 are avatars in the lobby's room: the local
// player's and 19 others that walk about, through an in-memory room service.
// Usage: FrameBench [--frames N] [--figures N] [--room] [--headless] [--scaling] [--no-msaa] [--screenshot]
var Figures = 20;
var room = args.Contains("--room");
var frames = 600;
var headlessOnly = false;
for (var i = 0; i < args.Length; i++)
{
    if (args[i] == "--frames" && i + 1 < args.Length) frames = int.Parse(args[++i], CultureInfo.InvariantCulture);
    else if (args[i] == "--headless") headlessOnly = true;
    else if (args[i] == "--figures" && i + 1 < args.Length) Figures = int.Parse(args[++i], CultureInfo.InvariantCulture);
}

var assets = AssetsLocator.FindOrThrow();
var catalogue = SceneCatalogue.Load(assets, [.. GameAssemblies.All]);
const float Dt = 1f / 60f;

World BuildWorld()
{
    var world = new World(catalogue: catalogue);
    var camera = world.CreateObject("Camera");
    camera.Transform.LocalPosition = new Vector3(0, 5, -12);
    camera.Transform.LocalRotation = Rotations.FromEuler(18, 0, 0);
    camera.AddComponent<Camera>();
    var floor = world.CreateObject("Floor");
    floor.Transform.LocalPosition = new Vector3(0, -0.1f, 0);
    floor.AddComponent<Shape>().Size = new Vector3(40, 0.2f, 40);
    floor.GetComponent<Shape>()!.Color = new Color(0.85f, 0.79f, 0.64f);
    for (var i = 0; i < Figures; i++)
    {
        var figure = world.Instantiate("Figure", new Vector3(-6 + (i % 5) * 3, 0, -4 + (i / 5) * 3), Rotations.FromEuler(0, 180 + i * 17, 0));
        var show = figure.AddComponent<PoseShowcase>();
        show.Flags = i % 2 == 0 ? ["Walking"] : ["Running", "ActionWaving", "ActionPray"];
        show.StartIndex = i;
    }
    world.Step(Dt);
    return world;
}


// A floor with walls and n walking figures, each on a circle of its own.
World BuildWalkers(int n)
{
    var world = new World(catalogue: catalogue);
    var floor = world.CreateObject("Floor");
    floor.Transform.LocalPosition = new Vector3(0, -0.1f, 0);
    floor.AddComponent<Pilgrimage.Platform.Physics.BoxCollider>().Size = new Vector3(200, 0.2f, 200);
    for (var w = 0; w < 4; w++)
    {
        var wall = world.CreateObject("Wall");
        wall.Transform.LocalPosition = new Vector3(w < 2 ? (w == 0 ? -100 : 100) : 0, 2, w >= 2 ? (w == 2 ? -100 : 100) : 0);
        wall.AddComponent<Pilgrimage.Platform.Physics.BoxCollider>().Size = w < 2 ? new Vector3(1, 4, 200) : new Vector3(200, 4, 1);
    }
    for (var i = 0; i < n; i++)
    {
        var figure = world.Instantiate("Figure", new Vector3(-80 + (i % 25) * 6.5f, 0, -80 + (i / 25) * 6.5f));
        figure.AddComponent<PoseShowcase>().Flags = ["Walking"];
        figure.AddComponent<Walker>().Phase = i;
    }
    world.Step(Dt);
    return world;
}

(World World, Action Bots) Build() => room ? BenchWorlds.LobbyRoom(catalogue, Figures, Dt) : (BuildWorld(), () => { });

static double Fps(int frames, TimeSpan elapsed) => frames / elapsed.TotalSeconds;

// Headless: only the world's step is timed (the other players' wires are driven outside the timed part). The warm-up
// runs long enough for tiered compilation to reach its optimised code.
(double MsPerFrame, double BytesPerFrame) TimeSteps(World world, Action bots, int count)
{
    for (var i = 0; i < 3000; i++) { bots(); world.Step(Dt); }
    var ticks = 0L;
    var bytes = 0L;
    for (var i = 0; i < count; i++)
    {
        bots();
        var before = GC.GetAllocatedBytesForCurrentThread();
        var t0 = Stopwatch.GetTimestamp();
        world.Step(Dt);
        ticks += Stopwatch.GetTimestamp() - t0;
        bytes += GC.GetAllocatedBytesForCurrentThread() - before;
    }
    return (ticks * 1000.0 / Stopwatch.Frequency / count, (double)bytes / count);
}

var (headless, headlessBots) = Build();
if (room) Console.WriteLine($"room: {headless.Room.PlayerCount} players, {headless.AllObjects.Count(o => o.GetComponent<Pilgrimage.Platform.Net.NetworkView>() is not null)} avatars");
var (ms, allocated) = TimeSteps(headless, headlessBots, frames);
Console.WriteLine(FormattableString.Invariant(
    $"headless: {ms:F3} ms a frame ({1000 / ms:F0} frames/s), {allocated:F0} bytes allocated a frame, over {frames} frames"));
if (args.Contains("--scaling"))
{
    // The same step with more figures that walk about, to show how the cost grows.
    foreach (var n in new[] { 20, 100, 500 })
    {
        var world = BuildWalkers(n);
        var (each, bytesEach) = TimeSteps(world, () => { }, frames);
        Console.WriteLine(FormattableString.Invariant(
            $"scaling:  {n,4} moving figures: {each:F3} ms a frame ({each * 1000 / n:F2} us a figure), {bytesEach:F0} bytes a frame"));
    }
}
if (headlessOnly) return 0;

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(args.Contains("--no-msaa") ? DesktopApp.WindowFlags & ~ConfigFlags.Msaa4xHint : DesktopApp.WindowFlags);
Raylib.InitWindow(1280, 720, "FrameBench");
if (!Raylib.IsWindowReady())
{
    Console.WriteLine("drawn: no window (run under xvfb-run without a display)");
    return 1;
}
var (drawn, drawnBots) = Build();
using (var renderer = new Renderer())
using (var uiAssets = new UiAssets(assets, drawn.Log))
{
    var ui = new UiRenderer(uiAssets, renderer);
    renderer.ShowSigns(uiAssets.Layout);
    var stepping = TimeSpan.Zero;
    var last = Stopwatch.GetTimestamp();
    void Frame()
    {
        // The step is the real time since the last frame, as in the game.
        var t = Stopwatch.GetTimestamp();
        var dt = (float)Math.Min(0.1, Stopwatch.GetElapsedTime(last, t).TotalSeconds);
        last = t;
        drawnBots();
        drawn.Step(dt);
        stepping += Stopwatch.GetElapsedTime(t);
        DesktopApp.DrawFrame(drawn, renderer, ui, Raylib.GetRenderHeight());
    }
    for (var i = 0; i < 300; i++) Frame();
    stepping = TimeSpan.Zero;
    var watch = Stopwatch.StartNew();
    for (var i = 0; i < frames; i++) Frame();
    var all = watch.Elapsed;
    Console.WriteLine(FormattableString.Invariant(
        $"drawn:    {frames} frames in {all.TotalMilliseconds:F0} ms = {Fps(frames, all):F0} frames/s ({all.TotalMilliseconds / frames:F3} ms a frame: {stepping.TotalMilliseconds / frames:F3} stepping, the rest drawing {renderer.LastVertexCount} vertices)"));
    if (args.Contains("--screenshot")) Screenshot.Save(Path.GetFullPath("framebench.png")); // in the working folder
    if (room)
    {
        // The yardstick in the same window on a world of its own: the same load drawn the ordinary Raylib way.
        var (plainWorld, plainBots) = Build();
        var plain = PlainLoop.Run(plainWorld, plainBots, ui, frames);
        var ours = Fps(frames, all);
        Console.WriteLine(FormattableString.Invariant($"plain:    {plain:F0} frames/s ({1000 / plain:F3} ms a frame)"));
        Console.WriteLine(FormattableString.Invariant($"ratio:    {ours / plain:F2} (ours / plain)"));
    }
}
Raylib.CloseWindow();
return 0;

/// <summary>Walks its figure round a small circle at walking pace.</summary>
internal sealed class Walker : Component
{
    public float Phase { get; set; }
    private Vector3 _centre;
    private float _angle;

    protected override void Start()
    {
        _centre = Transform.Position;
        _angle = Phase;
    }

    protected override void Update(float dt)
    {
        _angle += dt * 0.5f;
        Transform.Position = _centre + new Vector3(MathF.Cos(_angle), 0, MathF.Sin(_angle)) * 2;
        Transform.Rotation = Rotations.FromEuler(0, -_angle * 180 / MathF.PI, 0);
    }
}
