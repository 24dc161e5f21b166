/*
 * Runs the mosque scene in headless games against a real server on loopback. One test streams the
 * scene, edits both content packages on disk, restarts the server and checks that a second game of
 * the same player shows the new colours. The other walks through the doors between the Gates, the
 * mosque and the Sai. EnterHaram brings a game from its start to a fully loaded mosque, and the
 * colour helpers compare what is shown with hex values.
 */
using System.Numerics;
using Pilgrimage.Game.Core;
using Pilgrimage.Game.Room;
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Host;
using Pilgrimage.Platform.Mathx;
using Pilgrimage.Platform.Rendering;
using Pilgrimage.Platform.Ui;

namespace Pilgrimage.Integration.Tests;

public sealed class MasjidilHaramTests
{
    /// <summary>
    /// Waits in the menu until the content update has ended before loading the scene, then until
    /// the avatar, the environment, the single web object and all 16 lamps are there. These arrive
    /// separately, so waiting for only one of them would let the assertions run too early.
    /// </summary>
    private static HeadlessHost EnterHaram(GameOnServer env, string player)
    {
        var game = env.Game(player).Start();
        Assert.True(GameOnServer.Until(game, () => game.ActiveScene == "Menu" && game.World.Get<GameManager>().GameIsUpdated), "the menu or the content update never ended");
        game.World.Scenes.LoadSceneAsync("Masjidil Haram");
        Assert.True(GameOnServer.Until(game, () => game.World.TryGet<RoomConnector>()?.PlayerRig is not null && game.Find("Kaaba") is not null
            && game.Find("WebContent")?.Transform.ChildCount == 1 && game.World.Roots.Count(o => o.Name == "HaramLamp") == 16),
            "the environment, the lamps or the web object never arrived");
        game.StepSeconds(1);
        return game;
    }

    private static Color ColourOf(HeadlessHost game, string name) => game.FindOrThrow(name).GetComponent<Shape>()!.Color;

    /// <summary>
    /// Throws on text that is no colour, so a typing error in an expected value cannot pass as a
    /// default colour.
    /// </summary>
    private static Color Hex(string text) => Color.TryParse(text, out var c) ? c : throw new FormatException(text);

    [Fact]
    public async Task The_scene_streams_its_environment_from_the_server_and_shows_a_change_of_the_packages_after_a_restart()
    {
        // Declared before the server, so it is disposed after it and the content folder outlives
        // the server that reads it.
        using var folder = new TempFolder();
        var content = folder["content"];
        // The test rewrites packages, so it works on a copy and leaves the shared assets unchanged
        // for other tests.
        CopyFolder(Path.Combine(GameOnServer.Assets, "content"), content);
        await using var env = await GameOnServer.StartAsync(configure: o => o.ContentFolder = content);
        await StreamAndChange(env, content);
    }

    private static async Task StreamAndChange(GameOnServer env, string content)
    {

        var game = EnterHaram(env, "amina");
        Assert.Equal(Hex("#161616"), ColourOf(game, "Kaaba"));
        Assert.Equal(Hex("#c9a227"), ColourOf(game, "Kiswah Band"));
        Assert.Equal("Masjidil Haram", game.World.Room.RoomName);
        Assert.Equal("Masjidil Haram 100% downloaded...", game.FindOrThrow("mjdp").GetComponent<Label>()!.Text);
        Assert.False(game.FindOrThrow("StreamingUI").Transform.Find("EnvironmentNotice")!.GameObject.ActiveSelf);
        Assert.False(game.Log.Contains("", Platform.Logging.LogLevel.Error));
        var camera = game.FindOrThrow("CameraRig").Transform;
        var toKaaba = Vector3.Normalize(game.FindOrThrow("Kaaba").Transform.Position - camera.Position);
        // The dot product of two unit vectors is the cosine of the angle between them, so a value
        // above cos 30°, about 0.866, puts the Kaaba within 30 degrees of the view direction.
        Assert.True(Vector3.Dot(toKaaba, camera.Forward) > MathF.Cos(MathF.PI / 6), "the player does not see the Kaaba");

        // The operator changes both packages on the server and restarts it: the next start shows the change.
        var bundle = Path.Combine(content, "masjidilharam", "masjidilharam.bundle");
        // If the old colour is not in the file, Replace changes nothing and the check for the new
        // colour below fails.
        File.WriteAllText(bundle, File.ReadAllText(bundle).Replace("#c9a227", "#d4af37", StringComparison.Ordinal));
        var web = Path.Combine(content, "testpackage.json");
        File.WriteAllText(web, File.ReadAllText(web).Replace("#ffe08a", "#7fd4ff", StringComparison.Ordinal));
        // The restart keeps the content folder but may change the port, so the next game has to be
        // created afterwards to get the current address.
        await env.RestartServerAsync();

        // The same player name means the same data folder, so this game starts with the files the
        // first one cached and must replace the outdated bundle.
        var next = EnterHaram(env, "amina");
        // Compares the player's cached file with the server's edited one, which shows that the
        // cache itself was renewed and not only the picture.
        Assert.Equal(File.ReadAllText(bundle), File.ReadAllText(Path.Combine(env.Folder, "amina", "korvashbundle", "masjidilharam.bundle")));
        Assert.Equal(Hex("#d4af37"), ColourOf(next, "Kiswah Band"));
        Assert.Equal(Hex("#7fd4ff"), ColourOf(next, "Glass"));
    }

    [Fact]
    public async Task A_player_walks_from_the_gates_into_the_mosque_back_out_and_in_again_and_on_to_the_sai()
    {
        await using var env = await GameOnServer.StartAsync();
        var game = env.Game("amina").Start();
        Assert.True(GameOnServer.Until(game, () => game.ActiveScene == "Menu" && game.World.Get<GameManager>().GameIsUpdated), "the menu or the content update never ended");
        game.World.Scenes.LoadSceneAsync("Gates");
        Assert.True(GameOnServer.Until(game, () => GameOnServer.Spawned(game, "Gates")), "no avatar in the Gates");

        RoadTests.Take(game, "DoorToMasjidil Haram#FromGates", "Masjidil Haram", "FromGates");
        // The environment is streamed separately from the scene, so the Kaaba may still be missing
        // once the avatar is there.
        Assert.True(GameOnServer.Until(game, () => game.Find("Kaaba") is not null), "the mosque's environment never arrived");
        RoadTests.Take(game, "DoorToGates#FromMasjidilHaram", "Gates", "FromMasjidilHaram");
        RoadTests.Take(game, "DoorToMasjidil Haram#FromGates", "Masjidil Haram", "FromGates");
        RoadTests.Take(game, "DoorToSai#FromMasjidilHaram", "Sai", "FromMasjidilHaram");
        Assert.False(game.Log.Contains("", Platform.Logging.LogLevel.Error));
    }

    /// <summary>
    /// Copies the whole tree by swapping the leading path in each name. Folders come first because
    /// File.Copy does not create them, and the target must not hold the files yet, since File.Copy
    /// refuses to overwrite.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(dir.Replace(from, to, StringComparison.Ordinal));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, file.Replace(from, to, StringComparison.Ordinal));
    }
}
