using Pilgrimage.Contracts.Rooms;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Pilgrimage.Desktop;
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Host;
using Pilgrimage.Platform.Mathx;
using Pilgrimage.Platform.Net;
using Pilgrimage.Platform.Services;
using Pilgrimage.Platform.Rendering;
using Pilgrimage.Platform.Scenes;
using Raylib_cs;
using Camera = Pilgrimage.Platform.Rendering.Camera;
using Color = Pilgrimage.Platform.Mathx.Color;

// Frame time with 20 posed avatar figures on screen: the engine's step alone, then stepped and drawn in a window
// (run it under xvfb-run where there is no display). With --room, the 20 are avatars in the lobby's room: the local
// player's and 19 others that walk about, through an in-memory room service.
// Usage: FrameBench [--frames N] [--figures N] [--room] [--headless] [--no-msaa] [--screenshot]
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
        show.Flags = i % 2 == 0 ? [FigurePose.Walking] : [FigurePose.Running, "ActionWaving", "ActionPray"];
        show.StartIndex = i;
    }
    world.Step(Dt);
    return world;
}

// The lobby with the local avatar and Figures - 1 others in its room; each frame the others take a step on a circle.
(World World, Action Bots) BuildRoomWorld()
{
    var hub = new LoopbackRoomHub();
    var world = new World(new GameServices { RoomTransport = hub.CreateTransport }, catalogue);
    world.Scenes.LoadScene("Lobby");
    for (var i = 0; i < 600 && world.Find("RoomConnector")?.GetComponent<Pilgrimage.Game.Room.RoomConnector>()?.playerRig is null; i++) world.Step(Dt);
    var bots = new List<(IRoomTransport Wire, int Id, float Phase)>();
    for (var k = 1; k < Figures; k++)
    {
        var wire = hub.CreateTransport();
        wire.ConnectAsync($"Pilgrim{k}-100000", new RoomConnectSettings("bench")).GetAwaiter().GetResult();
        var joined = wire.JoinOrCreateAsync("Lobby", new RoomOptions(MaxPlayers: 20)).GetAwaiter().GetResult();
        var id = NetObjectIds.Make(joined.LocalActorNumber, 1);
        var phase = k * MathF.Tau / Figures;
        wire.SpawnAsync(new NetObjectSpawn(id, joined.LocalActorNumber, $"Pilgrim{k}-100000", $"ZevodazOvovuvuzo{1 + k % 8}",
            OnCircle(phase), Quaternion.Identity, new Dictionary<string, bool>())).GetAwaiter().GetResult();
        bots.Add((wire, id, phase));
    }
    var t = 0f;
    var walking = new Dictionary<string, bool> { ["Walking"] = true };
    void Step()
    {
        t += Dt;
        foreach (var (wire, id, phase) in bots)
            wire.SendStateAsync(new NetObjectState(id, OnCircle(phase + t * 0.2f), Rotations.FromEuler(0, -(phase + t * 0.2f) * 180 / MathF.PI, 0), walking, 0));
    }
    for (var i = 0; i < 30; i++) { Step(); world.Step(Dt); }
    return (world, Step);
}

static Vector3 OnCircle(float a) => new(8 * MathF.Cos(a), 0, -12 + 8 * MathF.Sin(a));

(World World, Action Bots) Build() => room ? BuildRoomWorld() : (BuildWorld(), () => { });

static double Fps(int frames, TimeSpan elapsed) => frames / elapsed.TotalSeconds;

var (headless, headlessBots) = Build();
if (room) Console.WriteLine($"room: {headless.Room.PlayerCount} players, {headless.AllObjects.Count(o => o.GetComponent<Pilgrimage.Platform.Net.NetworkView>() is not null)} avatars");
for (var i = 0; i < 60; i++) { headlessBots(); headless.Step(Dt); } // warm up
var watch = Stopwatch.StartNew();
for (var i = 0; i < frames; i++) { headlessBots(); headless.Step(Dt); }
var stepOnly = watch.Elapsed;
Console.WriteLine(FormattableString.Invariant(
    $"headless: {frames} frames in {stepOnly.TotalMilliseconds:F0} ms = {Fps(frames, stepOnly):F0} frames/s ({stepOnly.TotalMilliseconds / frames:F3} ms a frame)"));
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
    var stepping = TimeSpan.Zero;
    void Frame()
    {
        var t = Stopwatch.GetTimestamp();
        drawnBots();
        drawn.Step(Dt);
        stepping += Stopwatch.GetElapsedTime(t);
        DesktopApp.DrawFrame(drawn, renderer, ui, Raylib.GetRenderHeight());
    }
    for (var i = 0; i < 30; i++) Frame();
    stepping = TimeSpan.Zero;
    watch.Restart();
    for (var i = 0; i < frames; i++) Frame();
    var all = watch.Elapsed;
    Console.WriteLine(FormattableString.Invariant(
        $"drawn:    {frames} frames in {all.TotalMilliseconds:F0} ms = {Fps(frames, all):F0} frames/s ({all.TotalMilliseconds / frames:F3} ms a frame: {stepping.TotalMilliseconds / frames:F3} stepping, the rest drawing {renderer.LastVertexCount} vertices)"));
    if (args.Contains("--screenshot")) Screenshot.Save(Path.GetFullPath("framebench.png")); // in the working folder
}
Raylib.CloseWindow();
return 0;
