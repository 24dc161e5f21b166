/*
 * Checks what a room's members learn of each other, with the full game on one side and bare
 * SignalRRoomTransport clients on the other, joined through a real server. Each test starts its
 * own server, brings the game from Menu into the Lobby and waits for the avatar or for its
 * refusal. GameOnServer.Until drives the game until a condition holds, while wire events are
 * collected in lists under a lock. A wire player has to connect and join before it can spawn,
 * since its object ids are built from the actor number the join returns.
 */
using Pilgrimage.Contracts.Rooms;
using System.Numerics;
using Pilgrimage.Game.Core;
using Pilgrimage.Game.Room;
using Pilgrimage.Net.Clients;
using Pilgrimage.Platform.Host;
using Pilgrimage.Platform.Net;
using Pilgrimage.Platform.Services;
using Pilgrimage.Platform.Ui;

namespace Pilgrimage.Integration.Tests;

public sealed class RoomTests
{
    [Fact]
    public async Task In_the_lobby_the_game_sees_another_player_arrive_move_and_leave()
    {
        await using var env = await GameOnServer.StartAsync();
        var game = env.Game("amina").Start();
        Assert.True(GameOnServer.Until(game, () => game.ActiveScene == "Menu"));
        game.World.Get<Profile>().Nickname = "Amina";
        game.World.Get<Profile>().CurrentCharacter = "ZevodazOvovuvuzo2";
        game.World.Get<Profile>().ChosenCharacter = "ZevodazOvovuvuzo2"; // the in-scene interface reloads the settings
        game.World.Scenes.LoadSceneAsync("Lobby");
        // The wire player joins only after this wait, so the avatar must reach it through the join
        // result and not as a later spawn event.
        Assert.True(GameOnServer.Until(game, () => game.World.TryGet<RoomConnector>()?.PlayerRig is not null), "no avatar was spawned");
        var count = game.FindOrThrow("PlayerCount").GetComponent<Label>()!;
        // The label uses the plural for one player too, so the text is compared exactly as it
        // stands.
        Assert.True(GameOnServer.Until(game, () => count.Text == "1 Players"));

        // Another player, straight on the wire.
        await using var other = new SignalRRoomTransport(env.Server.BaseUrl);
        var spawns = new List<NetObjectSpawn>();
        other.ObjectSpawned += s => { lock (spawns) spawns.Add(s); };
        await other.ConnectAsync("Bilal-123456", new RoomConnectSettings("test"));
        var joined = await other.JoinOrCreateAsync("Lobby", new RoomOptions(MaxPlayers: 20));
        Assert.True(joined.Joined);
        var mine = Assert.Single(joined.Objects); // the game's avatar, buffered for a later joiner
        Assert.Equal("ZevodazOvovuvuzo2", mine.Template);
        // The owner's name on the wire is the nickname, a dash and a suffix; the test leaves the
        // suffix open.
        Assert.StartsWith("Amina-", mine.OwnerNickName, StringComparison.Ordinal);

        // The id is made from the actor number the server gave on joining, so it cannot be
        // prepared before the join. The same id later addresses the state update.
        var id = NetObjectIds.Make(joined.LocalActorNumber, 1);
        await other.SpawnAsync(new NetObjectSpawn(id, joined.LocalActorNumber, "Bilal-123456", "ZevodazOvovuvuzo5", new Vector3(4, 0, -18), Quaternion.Identity, new Dictionary<string, bool>()));
        Assert.True(GameOnServer.Until(game, () => count.Text == "2 Players"));
        Assert.True(GameOnServer.Until(game, () => game.Find("ZevodazOvovuvuzo5") is not null), "the other avatar never appeared");
        var copy = game.FindOrThrow("ZevodazOvovuvuzo5");
        // The copy belongs to the wire player, so the game must not treat it as its own.
        Assert.False(copy.GetComponent<NetworkView>()!.IsMine);
        // The tag shows the nickname without its suffix: 'Bilal-123456' becomes 'Bilal'. The tag
        // hangs under the avatar's fourth child, the same child whose position is followed below.
        Assert.Equal("Bilal", copy.Transform.GetChild(3).Find("NameTag")!.GameObject.GetComponent<Label>()!.Text);
        Assert.True(game.Log.Contains("Player 'Bilal-123456' joined room 'Lobby'"));

        // The new position is about 8.9 units from the spawn at (4, 0, -18), so the tolerance of
        // 0.2 cannot be met by a copy that stayed where it was.
        await other.SendStateAsync(new NetObjectState(id, new Vector3(8, 0, -10), Quaternion.Identity, new Dictionary<string, bool> { ["Walking"] = true }, 0));
        var body = copy.Transform.GetChild(3);
        Assert.True(GameOnServer.Until(game, () => Vector3.Distance(body.Position, new Vector3(8, 0, -10)) < 0.2f), "the copy never followed its owner");

        // Leaving as inactive still counts as gone for the others: the label drops back to one and
        // the copy is removed.
        await other.LeaveAsync(becomeInactive: true);
        Assert.True(GameOnServer.Until(game, () => count.Text == "1 Players"));
        Assert.True(GameOnServer.Until(game, () => game.Find("ZevodazOvovuvuzo5") is null));
        Assert.True(game.Log.Contains("Player 'Bilal-123456' left room 'Lobby'"));
    }

    [Fact]
    public async Task An_avatar_spawn_the_server_refuses_is_in_the_games_log_with_what_and_why()
    {
        // With a limit of zero objects the game's own avatar is already one too many, so loading
        // the lobby is enough to provoke the refusal.
        await using var env = await GameOnServer.StartAsync(configure: o => o.RoomLimits.MaxObjectsPerClient = 0);
        var game = env.Game("amina").Start();
        Assert.True(GameOnServer.Until(game, () => game.ActiveScene == "Menu"));
        game.World.Get<Profile>().Nickname = "Amina";
        game.World.Get<Profile>().CurrentCharacter = "ZevodazOvovuvuzo4";

        game.World.Scenes.LoadSceneAsync("Lobby");

        // The in-scene interface reloads the stored avatar choice, so the template is whichever avatar the player has.
        bool Refused() => game.Log.Entries.Any(e => e.Level == Platform.Logging.LogLevel.Warning
            && e.Message.StartsWith("The room service refused Spawn of 'ZevodazOvovuvuzo", StringComparison.Ordinal)
            && e.Message.EndsWith("' (object 1001): too many objects.", StringComparison.Ordinal));
        Assert.True(GameOnServer.Until(game, Refused), "the refusal was not logged");
    }

    [Fact]
    public async Task A_balloon_reaches_the_room_and_leaves_it_again_so_a_later_joiner_gets_only_the_avatar()
    {
        await using var env = await GameOnServer.StartAsync();
        var game = env.Game("amina").Start();
        Assert.True(GameOnServer.Until(game, () => game.ActiveScene == "Menu"));
        game.World.Scenes.LoadSceneAsync("Lobby");
        Assert.True(GameOnServer.Until(game, () => game.World.TryGet<RoomConnector>()?.PlayerRig is not null), "no avatar was spawned");

        await using var other = new SignalRRoomTransport(env.Server.BaseUrl);
        var spawned = new List<NetObjectSpawn>();
        var despawned = new List<int>();
        // The lists are filled by transport events and read by the polling conditions below, so
        // both sides take the same lock.
        other.ObjectSpawned += s => { lock (spawned) spawned.Add(s); };
        other.ObjectDespawned += id => { lock (despawned) despawned.Add(id); };
        await other.ConnectAsync("Bilal-123456", new RoomConnectSettings("test"));
        Assert.True((await other.JoinOrCreateAsync("Lobby", new RoomOptions(MaxPlayers: 20))).Joined);

        var ui = game.FindOrThrow("SceneUI").GetComponent<SceneUI>()!;
        // The emoji container is toggled before its first button is used; that button produces the
        // template 'Emoji-1'.
        ui.ToggleEmojiContainer();
        ui.EmojiContentParent!.Transform.GetChild(0).GameObject.GetComponent<EmojiButton>()!.SpawnEmoji();
        Assert.True(GameOnServer.Until(game, () => { lock (spawned) return spawned.Any(s => s.Template == "Emoji-1"); }), "the balloon never reached the room");
        int balloon;
        // Single also proves that one press put exactly one balloon in the room. The id is kept
        // because the despawn event carries nothing else to recognise it by.
        lock (spawned) balloon = spawned.Single(s => s.Template == "Emoji-1").ObjectId;
        // Moves the game's clock past the balloon's lifetime; the wait that follows is for the
        // despawn to reach the other player.
        game.StepSeconds(1.3f);
        Assert.True(GameOnServer.Until(game, () => { lock (despawned) return despawned.Contains(balloon); }), "the expired balloon stayed in the room");

        // Joins only after the despawn was seen on the wire, so the server has already dealt with
        // it. The second player spawned nothing, which leaves the game's avatar as the one object
        // a newcomer may be given.
        await using var late = new SignalRRoomTransport(env.Server.BaseUrl);
        await late.ConnectAsync("Chidi-123456", new RoomConnectSettings("test"));
        var joined = await late.JoinOrCreateAsync("Lobby", new RoomOptions(MaxPlayers: 20));
        Assert.StartsWith("ZevodazOvovuvuzo", Assert.Single(joined.Objects).Template, StringComparison.Ordinal);
    }
}
