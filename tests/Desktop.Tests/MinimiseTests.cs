/*
 * Starts the program in the lobby on a display with a window manager, minimises its window and
 * follows the result through the game log. The log is the only evidence used, so each step waits
 * for or searches text in it.
 */
namespace Pilgrimage.Desktop.Tests;

/// <summary>The window minimised to an icon by a window manager, as from its title bar.</summary>
[Collection(PlayingWindows.Name)]
public sealed class MinimiseTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Minimising_the_window_from_the_window_manager_leaves_the_room_for_the_menu()
    {
        using var display = XDisplay.Start(_folder.Path);
        display.StartWindowManager();
        var log = Path.Combine(_folder["data"], "game.log");
        string Log() => Eventually.ReadShared(log);
        display.Run("--data", _folder["data"], "--scene", "Lobby");
        Assert.True(Eventually.Until(() => Log().Contains("Joined room 'Lobby'", StringComparison.Ordinal), Limit), $"the lobby never opened\n{Log()}");
        var window = display.XDoTool("search", "--sync", "--name", "^Pilgrimage$").Split('\n', StringSplitOptions.RemoveEmptyEntries).First();
        // The menu may have loaded already on the way to the lobby, so the test waits for this
        // count to rise, not just for the line to appear.
        var menuLoads = Count(Log(), "Scene 'Menu' loaded");

        display.XDoTool("windowminimize", "--sync", window);
        Assert.True(Eventually.Until(() => Count(Log(), "Scene 'Menu' loaded") > menuLoads, Limit), $"minimising left nothing\n{Log()}");
        // Both lines are checked without waiting, so they must be in the log by the time the
        // menu's load is.
        var after = Log();
        Assert.Contains("The game was paused; back to the menu.", after, StringComparison.Ordinal);
        Assert.Contains("Room Lobby closed (empty)", after, StringComparison.Ordinal);
    }

    private static int Count(string text, string part)
    {
        var n = 0;
        // Continues after each match, so overlapping matches count once; an empty part would never
        // end the loop.
        for (var i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + part.Length, StringComparison.Ordinal)) n++;
        return n;
    }
}
