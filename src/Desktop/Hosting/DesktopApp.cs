using Pilgrimage.Desktop.Audio;
using Pilgrimage.Desktop.Input;
using Pilgrimage.Desktop.Rendering;
using Pilgrimage.Desktop.Storage;
using Pilgrimage.Desktop.Voice;
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Host;
using Pilgrimage.Platform.Logging;
using Pilgrimage.Platform.Prefs;
using Pilgrimage.Platform.Scenes;
using Raylib_cs;

namespace Pilgrimage.Desktop.Hosting;

/// <summary>The program: opens the window, builds the world with the desktop's services and runs the frame loop.</summary>
public static class DesktopApp
{
    /// <summary>The longest frame the game clock takes in one step; a longer stall counts as this much.</summary>
    public const float MaxFrameTime = 0.1f;

    /// <summary>
    /// A resizable window, with multisampling only where a graphics card draws it (software GL pays too much for it).
    /// It keeps running while minimised: otherwise the loop would wait inside Raylib from the moment the window is
    /// iconified until it is restored, and the game would never see that it was minimised.
    /// </summary>
    public static ConfigFlags WindowFlags =>
        ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow | (HasGraphicsCard() ? ConfigFlags.Msaa4xHint : 0);

    /// <summary>True when the machine has a GPU render node and GL is not forced into software.</summary>
    public static bool HasGraphicsCard()
    {
        if (Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") is "1" or "true") return false;
        if (!OperatingSystem.IsLinux()) return true;
        try { return Directory.Exists("/dev/dri") && Directory.EnumerateFiles("/dev/dri", "renderD*").Any(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    public static int Run(DesktopOptions options)
    {
        using var stop = new StopSignals();
        var log = new GameLog();
        using var sink = new FileLogSink(options.DataFolder);
        log.AddSink(sink.Write);

        var assets = options.AssetsFolder ?? AssetsLocator.Find();
        if (assets is null || !Directory.Exists(Path.Combine(assets, "scenes")))
        {
            log.Error($"No assets folder with scenes found ({options.AssetsFolder ?? "searched above " + AppContext.BaseDirectory}).");
            return 1;
        }

        SceneCatalogue catalogue;
        try { catalogue = SceneCatalogue.Load(assets, [.. GameAssemblies.All]); }
        catch (SceneDataException e)
        {
            log.Error($"The scene files have problems:\n{string.Join("\n", e.Problems)}");
            return 1;
        }
        var first = catalogue.SceneList.Count > 0 ? catalogue.SceneList[0] : null;
        if (first is null)
        {
            log.Error("The scene list is empty.");
            return 1;
        }
        if (options.Scene is { } asked && catalogue.GetScene(asked) is null)
        {
            Console.Error.WriteLine($"Unknown scene '{asked}'. Scenes: {string.Join(", ", catalogue.Scenes.Select(s => s.Name).Order(StringComparer.Ordinal))}");
            Console.Error.WriteLine(DesktopOptions.Usage);
            return 2;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(WindowFlags);
        int width = Math.Max(options.Width, DesktopOptions.MinWidth), height = Math.Max(options.Height, DesktopOptions.MinHeight);
        if (width != options.Width || height != options.Height) log.Info($"The window is at least {DesktopOptions.MinWidth}x{DesktopOptions.MinHeight}: {width}x{height}.");
        Raylib.InitWindow(width, height, "Pilgrimage");
        if (!Raylib.IsWindowReady())
        {
            log.Error("The window could not be opened (is there a display?).");
            return 1;
        }
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game
        GlfwMouseButtons.Install(log);
        Raylib.SetTargetFPS(60);
        Raylib.SetWindowMinSize(DesktopOptions.MinWidth, DesktopOptions.MinHeight);

        using var microphone = OpenAlCapture.TryOpen(log);
        var device = new DesktopDevice(DeviceId.LoadOrCreate(options.DataFolder, log), options.DataFolder, log, microphone?.Name);
        var monitor = Raylib.GetCurrentMonitor();
        var (w, h) = GraphicsQuality.ClampToMonitor(width, height, Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        if (w != width || h != height) Raylib.SetWindowSize(w, h);
        device.Refresh();

        using var audio = new RaylibAudioDevice(Path.Combine(assets, "sounds"), log);
        using var voices = new RaylibVoicePlayback(audio.HasDevice);
        var preferences = new FilePreferences(options.DataFolder, log);
        DesktopServices composed;
        try { composed = DesktopServices.Compose(options, assets, log, device, audio, preferences, (microphone, voices)); }
        catch (Exception e) when (e is IOException or InvalidOperationException or System.Net.Sockets.SocketException)
        {
            log.Error($"The game server could not be started: {e.Message}");
            Raylib.CloseWindow();
            return 1;
        }
        var world = new World(composed.Services, catalogue);
        if (options.Scene is { } wanted && wanted != first) GoStraightTo(world, wanted);
        log.Info($"Pilgrimage {device.AppVersion} started: {device.ScreenWidth}x{device.ScreenHeight}, data in {options.DataFolder}, scene '{first}'.");

        var exitCode = 0;
        using (var renderer = new Renderer())
        using (var uiAssets = new UiAssets(assets, log))
        {
            var ui = new UiRenderer(uiAssets, renderer);
            renderer.ShowSigns(uiAssets.Layout);
            world.Scenes.LoadScene(first);
            exitCode = Loop(options, world, device, renderer, ui, stop);
        }
        if (stop.Requested is { } signal) log.Info($"Closing on {signal}.");

        world.Room.Disconnect();
        preferences.Save();
        composed.DisposeAsync().AsTask().GetAwaiter().GetResult();
        log.Info("Pilgrimage closed.");
        Raylib.CloseWindow();
        return exitCode;
    }

    /// <summary>
    /// Once the first scene has done its start-up and handed over to the next scene, goes on to the asked-for scene
    /// (demos and tests start straight in a pilgrimage scene that way).
    /// </summary>
    private static void GoStraightTo(World world, string scene)
    {
        var done = false;
        world.Scenes.SceneLoaded += loaded =>
        {
            if (done || loaded == world.Catalogue.SceneList[0]) return;
            done = true;
            if (loaded == scene) return;
            world.Log.Info($"Going straight to '{scene}'.");
            world.Post(() => world.Scenes.LoadSceneAsync(scene));
        };
    }

    /// <summary>Draws one frame: the UI views' cameras, the screen cameras, then the UI on top.</summary>
    public static void DrawFrame(World world, Renderer renderer, UiRenderer ui, int screenHeight)
    {
        renderer.Signs?.Prepare(world);
        renderer.RenderViews(world, (camera, width, height) => ui.DrawWorldImages(world, camera, height, width));
        Raylib.BeginDrawing();
        renderer.DrawScreen(world);
        ui.DrawWorldImages(world, renderer.ScreenCamera, screenHeight);
        ui.DrawWorldLabels(world, renderer.ScreenCamera);
        ui.Draw(world, screenHeight);
        Raylib.EndDrawing();
    }

    private static int Loop(DesktopOptions options, World world, DesktopDevice device, Renderer renderer, UiRenderer ui, StopSignals stop)
    {
        var frames = 0;
        var minimized = false;
        while (!Raylib.WindowShouldClose() && stop.Requested is null)
        {
            var nowMinimized = Raylib.IsWindowMinimized();
            if (nowMinimized != minimized)
            {
                minimized = nowMinimized;
                world.Services.Application.RaisePause(minimized);
            }

            device.Refresh();
            RaylibInput.Poll(world.Services.Input, device.ScreenHeight);
            foreach (var (key, frame) in options.Presses)
                if (frame == frames + 1) world.Services.Input.SetKey(key, true);
            world.Step(Math.Clamp(Raylib.GetFrameTime(), 0f, MaxFrameTime));

            DrawFrame(world, renderer, ui, device.ScreenHeight);

            if (++frames == options.Frames) break;
        }
        // The last frame is still on the screen, whether the frame count ran out or the window was closed.
        if (options.Screenshot is not { } shot) return 0;
        if (Screenshot.Save(shot))
        {
            world.Log.Info($"Screenshot written to {shot}.");
            return 0;
        }
        world.Log.Error($"Could not write the screenshot {shot}.");
        return 1;
    }
}
