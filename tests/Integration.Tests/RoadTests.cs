/*
 * Walks one avatar through the whole chain of scenes on a server started for the test. The test
 * brings the game from Menu to Lobby to Gates, then hands each row of Sites to Take, which moves
 * the avatar onto an exit and checks scene, room, position and facing. The rows depend on their
 * order: an exit is looked up in the scene where the row before it landed, so a failed leg ends
 * the walk.
 */
using System.Numerics;
using Pilgrimage.Game.Core;
using Pilgrimage.Game.Room;
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Host;

namespace Pilgrimage.Integration.Tests;

/// <summary>The road through the rites on the real server: each scene exit in turn, each scene's room, each landing spot.</summary>
public sealed class RoadTests
{
    // Each leg: the exit taken and the scene and object where the avatar lands.
    private static readonly (string Exit, string Scene, string Landing)[] Sites =
    [
        ("DoorToMasjidil Haram#FromGates", "Masjidil Haram", "FromGates"),
        ("DoorToSai#FromMasjidilHaram", "Sai", "FromMasjidilHaram"),
        ("DoorToMina#FromSai", "Mina", "FromSai"),
        ("DoorToArafah#FromMina", "Arafah", "FromMina"),
        ("DoorToMuzdalifah#FromArafah", "Muzdalifah", "FromArafah"),
        ("DoorToMina#FromMuzdalifah", "Mina", "FromMuzdalifah"),
        ("DoorToMasjidil Haram#FromMina", "Masjidil Haram", "FromMina"),
    ];

    /// <summary>
    /// Needs an avatar already spawned in the scene that holds the exit, because it moves that body
    /// straight onto the door instead of walking there.
    /// </summary>
    internal static void Take(HeadlessHost game, string exit, string scene, string landing)
    {
        GameOnServer.Body(game).Position = game.FindOrThrow(exit).Transform.Position;
        Assert.True(GameOnServer.Until(game, () => game.ActiveScene == scene), $"'{exit}' never led to {scene}");
        // The active scene can change before the avatar exists in it, so the spawn is awaited
        // before the body is read below.
        Assert.True(GameOnServer.Until(game, () => GameOnServer.Spawned(game, scene)), $"no avatar in {scene}");
        Assert.Equal(scene, game.World.Room.RoomName);
        var at = game.FindOrThrow(landing).Transform;
        Assert.True(Vector3.Distance(at.Position, GameOnServer.Body(game).Position) < 0.5f, $"{scene}: the avatar landed at {GameOnServer.Body(game).Position}, not at '{landing}' {at.Position}");
        // For unit vectors a dot product above 0.99 means the two directions differ by less than
        // about 8 degrees.
        Assert.True(Vector3.Dot(at.Forward, GameOnServer.Body(game).Forward) > 0.99f, $"{scene}: the avatar does not face the way '{landing}' does");
        Assert.Equal("", game.World.Get<SceneChange>().CustomSpawnPoint);
    }

    [Fact]
    public async Task A_player_walks_from_the_lobby_through_every_site_in_the_order_of_the_rites_back_to_the_masjidil_haram()
    {
        await using var env = await GameOnServer.StartAsync();
        var game = env.Game("amina").Start();
        Assert.True(GameOnServer.Until(game, () => game.ActiveScene == "Menu"));
        game.World.Get<Profile>().Nickname = "Amina";

        game.World.Scenes.LoadSceneAsync("Lobby");
        Assert.True(GameOnServer.Until(game, () => GameOnServer.Spawned(game, "Lobby")), "no avatar in the lobby");
        // This door names no landing object, so the leg is checked for its spawn and room only and
        // does not go through Take.
        GameOnServer.Body(game).Position = game.FindOrThrow("DoorToGates").Transform.Position;
        Assert.True(GameOnServer.Until(game, () => GameOnServer.Spawned(game, "Gates")), "no avatar in the Gates");
        Assert.Equal("Gates", game.World.Room.RoomName);

        // Mina and Masjidil Haram each come up twice with different landings, so the position
        // check tells the two arrivals apart.
        foreach (var (exit, scene, landing) in Sites) Take(game, exit, scene, landing);
    }
}
