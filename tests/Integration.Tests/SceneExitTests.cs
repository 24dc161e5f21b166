/*
 * Sends the game's avatar from the Lobby to the Gates and back, and checks the trip from inside
 * the game and from a second player who stays in the Lobby. The watcher is a bare transport whose
 * join and leave events are noted as short strings in a list under a lock. It joins before the
 * game enters the Lobby, so it witnesses the first arrival as well. The way out is walked with a
 * held key, while the way back is made by placing the body on the exit.
 */
using System.Numerics;
using Pilgrimage.Game.Core;
using Pilgrimage.Game.Room;
using Pilgrimage.Net.Clients;
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Host;
using Pilgrimage.Platform.Input;
using Pilgrimage.Platform.Services;

namespace Pilgrimage.Integration.Tests;

public sealed class SceneExitTests
{
    [Fact]
    public async Task A_player_walks_to_the_gates_and_back_to_the_lobby_gate_while_another_in_the_lobby_sees_it_go_and_return()
    {
        await using var env = await GameOnServer.StartAsync();
        var game = env.Game("amina").Start();
        Assert.True(GameOnServer.Until(game, () => game.ActiveScene == "Menu"));
        game.World.Get<Profile>().Nickname = "Amina";

        // Another player waits in the lobby, straight on the wire.
        await using var other = new SignalRRoomTransport(env.Server.BaseUrl);
        var seen = new List<string>();
        // Keeps the part of the nickname before the dash, so a name such as 'Amina-…' is noted as
        // 'joined Amina' whatever its suffix is.
        other.PlayerJoined += p => { lock (seen) seen.Add("joined " + p.NickName.Split('-')[0]); };
        other.PlayerLeft += p => { lock (seen) seen.Add("left " + p.NickName.Split('-')[0]); };
        await other.ConnectAsync("Bilal-123456", new RoomConnectSettings("test"));
        Assert.True((await other.JoinOrCreateAsync("Lobby", new RoomOptions(MaxPlayers: 20))).Joined);
        // Returns a copy made under the lock, so a check can go through it while further events
        // arrive.
        string[] Seen() { lock (seen) return [.. seen]; }

        game.World.Scenes.LoadSceneAsync("Lobby");
        Assert.True(GameOnServer.Until(game, () => GameOnServer.Spawned(game, "Lobby")), "no avatar in the lobby");
        Assert.True(GameOnServer.Until(game, () => Seen().Contains("joined Amina")));

        // North from the spawn point, through the lobby's gate.
        game.Input.SetKey(Key.W, true);
        Assert.True(GameOnServer.Until(game, () => game.ActiveScene == "Gates"), "the gate never led to the Gates");
        // The key is released before the wait for the new avatar; if it stayed down, the avatar
        // could walk away from its spawn point and miss the 0.5 limit below.
        game.Input.SetKey(Key.W, false);
        Assert.True(GameOnServer.Until(game, () => GameOnServer.Spawned(game, "Gates")), "no avatar in the Gates");
        Assert.Equal("Gates", game.World.Room.RoomName);
        var spawn = game.FindOrThrow("SpawnPoint-Gates").Transform.Position;
        Assert.True(Vector3.Distance(spawn, GameOnServer.Body(game).Position) < 0.5f, $"the avatar started at {GameOnServer.Body(game).Position}");
        // Waits until the watcher has seen the departure before the way back begins, which keeps
        // the order of the noted events certain.
        Assert.True(GameOnServer.Until(game, () => Seen().Contains("left Amina")));

        // Into the exit at the south of the plaza, which lands by the lobby's gate.
        GameOnServer.Body(game).Position = game.FindOrThrow("DoorToLobby#FromGates").Transform.Position;
        Assert.True(GameOnServer.Until(game, () => GameOnServer.Spawned(game, "Lobby")), "no avatar back in the lobby");
        var landing = game.FindOrThrow("FromGates").Transform;
        Assert.True(Vector3.Distance(landing.Position, GameOnServer.Body(game).Position) < 0.5f, $"the avatar came back at {GameOnServer.Body(game).Position}");
        Assert.True(Vector3.Dot(landing.Forward, GameOnServer.Body(game).Forward) > 0.99f);
        Assert.Equal("", game.World.Get<SceneChange>().CustomSpawnPoint);
        // Counts to two because the first arrival is still in the list, so a plain Contains would
        // pass at once.
        Assert.True(GameOnServer.Until(game, () => Seen().Count(s => s == "joined Amina") == 2));
        // The exact sequence also rules out extra joins or leaves during the two scene changes.
        Assert.Equal(["joined Amina", "left Amina", "joined Amina"], Seen());
    }
}
