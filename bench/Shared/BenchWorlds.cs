/*
 * Builds a populated lobby that needs no server, so benchmarks can share one load. The local
 * avatar comes from stepping the scene, the others from extra transports on the same in-memory
 * hub. The returned action only sends the others' poses; the caller must also step the world for
 * time to pass there.
 */
using System.Numerics;
using Pilgrimage.Contracts.Rooms;
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Mathx;
using Pilgrimage.Platform.Net;
using Pilgrimage.Platform.Scenes;
using Pilgrimage.Platform.Services;
using Pilgrimage.Testing;

namespace Pilgrimage.Bench;

/// <summary>The worlds the frame benchmarks draw.</summary>
public static class BenchWorlds
{
    /// <summary>
    /// The lobby with the local avatar and <paramref name="players"/> - 1 others in its room, through an in-memory room
    /// service; the action steps the others round a circle (call it once a frame).
    /// </summary>
    public static (World World, Action Bots) LobbyRoom(SceneCatalogue catalogue, int players, float dt)
    {
        var hub = new LoopbackRoomHub();
        var world = new World(new GameServices { RoomTransport = hub.CreateTransport }, catalogue);
        world.Scenes.LoadScene("Lobby");
        // Steps until the connector has its rig, giving up after 600 steps, which is 10 s at 1/60.
        for (var i = 0; i < 600 && world.Find("RoomConnector")?.GetComponent<Pilgrimage.Game.Room.RoomConnector>()?.playerRig is null; i++) world.Step(dt);
        var bots = new List<(IRoomTransport Wire, int Id, float Phase)>();
        for (var k = 1; k < players; k++)
        {
            var wire = hub.CreateTransport();
            wire.ConnectAsync($"Pilgrim{k}-100000", new RoomConnectSettings("bench")).GetAwaiter().GetResult();
            var joined = wire.JoinOrCreateAsync("Lobby", new RoomOptions(MaxPlayers: 20)).GetAwaiter().GetResult();
            var id = NetObjectIds.Make(joined.LocalActorNumber, 1);
            // Spaces the bots evenly: with 20 players, bot 5 starts a quarter turn round, at (0,
            // 0, -4).
            var phase = k * MathF.Tau / players;
            wire.SpawnAsync(new NetObjectSpawn(id, joined.LocalActorNumber, $"Pilgrim{k}-100000", $"ZevodazOvovuvuzo{1 + k % 8}",
                OnCircle(phase), Quaternion.Identity, new Dictionary<string, bool>())).GetAwaiter().GetResult();
            bots.Add((wire, id, phase));
        }
        var t = 0f;
        var walking = new Dictionary<string, bool> { ["Walking"] = true };
        void Step()
        {
            // Advances by the fixed dt, whatever the frame really took; at 0.2 radians a second a
            // full circle takes about 31 s.
            t += dt;
            foreach (var (wire, id, phase) in bots)
                wire.SendStateAsync(new NetObjectState(id, OnCircle(phase + t * 0.2f), Rotations.FromEuler(0, -(phase + t * 0.2f) * 180 / MathF.PI, 0), walking, 0));
        }
        // 30 rounds let the spawns and first poses reach the world before it is handed over.
        for (var i = 0; i < 30; i++) { Step(); world.Step(dt); }
        return (world, Step);
    }

    private static Vector3 OnCircle(float a) => new(8 * MathF.Cos(a), 0, -12 + 8 * MathF.Sin(a));
}
