/*
 * Measures frames a second for stepping and plain drawing together. The window must be open before
 * Run, which uploads meshes, and stay open until it returns, when they are unloaded.
 */
using System.Diagnostics;
using Pilgrimage.Desktop.Rendering;
using Pilgrimage.Platform.Engine;
using Raylib_cs;

namespace Pilgrimage.Bench;

/// <summary>Steps a world and draws it with the plain renderer in the open window; returns frames a second.</summary>
public static class PlainLoop
{
    public static double Run(World world, Action bots, UiRenderer ui, int frames)
    {
        using var plain = new PlainRenderer();
        var last = Stopwatch.GetTimestamp();
        void Frame()
        {
            var t = Stopwatch.GetTimestamp();
            // Capped at 0.1 s, so a 250 ms stall steps the world by only 100 ms.
            var dt = (float)Math.Min(0.1, Stopwatch.GetElapsedTime(last, t).TotalSeconds);
            last = t;
            bots();
            world.Step(dt);
            var camera = plain.Draw(world, Raylib.BeginDrawing);
            ui.DrawWorldLabels(world, camera);
            ui.Draw(world, Raylib.GetRenderHeight());
            plain.DrawViews(Raylib.GetRenderHeight());
            Raylib.EndDrawing();
        }
        // 300 untimed frames keep one-time costs, such as creating the map textures, out of the
        // result.
        for (var i = 0; i < 300; i++) Frame();
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++) Frame();
        return frames / watch.Elapsed.TotalSeconds;
    }
}
