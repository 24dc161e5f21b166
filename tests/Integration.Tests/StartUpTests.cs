/*
 * Covers the way from program start to the Menu scene: a fresh install, a second start with stored
 * data, and a start while the server is down. Progress is read mostly from the game's log, so
 * these tests depend on the exact wording of its messages. The environment outlives the single
 * games and server runs, which lets a test stop or restart the server between two steps.
 */
using Pilgrimage.Game.Core;
using Pilgrimage.Net.Clients;
using Pilgrimage.Platform.Host;
using Pilgrimage.Platform.Ui;

namespace Pilgrimage.Integration.Tests;

public sealed class StartUpTests
{
    [Fact]
    public async Task A_fresh_install_logs_in_downloads_its_content_and_opens_the_menu_and_the_next_start_reads_back_its_profile()
    {
        await using var env = await GameOnServer.StartAsync();

        var first = env.Game("amina").Start();
        Assert.True(GameOnServer.Until(first, () => first.ActiveScene == "Menu"), "the menu never opened");
        Assert.True(first.Log.Contains("No Nickname"));
        Assert.True(GameOnServer.Until(first, () => first.World.Get<GameManager>().GameIsUpdated), "the content update never ended");
        Assert.True(first.Log.Contains("Download Completed"));
        // The cache lies in a folder of the game's own name, so the second start under that name
        // finds the same files.
        Assert.True(File.Exists(Path.Combine(env.Folder, "amina", ServerServices.ContentCacheFolder, "masjidilharam.bundle")));

        var gm = first.World.Get<GameManager>();
        // The menu's first run has pushed already; this save goes out when that push's cool-down ends.
        var pushed = Pushes(first);
        gm.World.Get<Profile>().Nickname = "Amina";
        gm.World.Get<Wallet>().Noors = 44;
        gm.SaveSettings();
        // Compares with the count taken before the save, since the menu's first push has left the
        // same message in the log.
        Assert.True(GameOnServer.Until(first, () => Pushes(first) > pushed), "the profile was never pushed");

        // The records outlive the server.
        await env.RestartServerAsync();

        var second = env.Game("amina").Start();
        Assert.True(GameOnServer.Until(second, () => second.ActiveScene == "Menu"));
        Assert.True(GameOnServer.Until(second, () => second.World.Get<GameManager>().GameIsUpdated));
        Assert.Equal(("Amina", 44), (second.World.Get<Profile>().Nickname, second.World.Get<Wallet>().Noors));
        // The content is already in the cache, so the second start must finish its check without
        // reporting an update under way, yet still log completion once.
        Assert.False(second.Log.Contains("Update in Progress"));
        Assert.Equal(1, second.Log.Entries.Count(e => e.Message == "Download Completed"));
    }

    [Fact]
    public async Task A_game_started_while_the_server_is_down_says_it_retries_and_reaches_the_menu_once_the_server_is_back()
    {
        await using var env = await GameOnServer.StartAsync();
        // The server is started and then stopped, so the game has an address to call but nobody
        // answers there.
        await env.StopServerAsync();

        var game = env.Game("bilal").Start();
        Assert.True(GameOnServer.Until(game, () => game.Log.Contains("Could not log in; trying again in 2 s")));
        // Only the fixed beginning of the text is compared; the waiting time after it is left
        // open.
        Assert.StartsWith("Could not log in. Retrying in ", game.FindOrThrow("Status").GetComponent<Label>()!.Text, StringComparison.Ordinal);
        Assert.Equal("Boot", game.ActiveScene);

        await env.StartServerAgainAsync();

        Assert.True(GameOnServer.Until(game, () => game.ActiveScene == "Menu"), "the menu never opened");
        Assert.True(game.Log.Contains("No Nickname"));
    }

    /// <summary>
    /// Counts successful pushes by their log message, so the text here must match the logged one
    /// exactly. Take a count before an action and compare it afterwards.
    /// </summary>
    private static int Pushes(HeadlessHost host) => host.Log.Entries.Count(e => e.Message == "Successfully updated user data");
}
