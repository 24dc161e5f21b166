/*
 * Lets several lobby clients join one in-memory room hub and checks where their avatars end up.
 * One test compares heights after five seconds on a shared spawn point; the other checks five
 * arrivals for spacing, height and a free line to the spawn point. The avatar's body is child 3 of
 * a client's rig.
 */
using System.Numerics;
using Pilgrimage.Game.Tests.Support;
using Pilgrimage.Platform.Net;

namespace Pilgrimage.Game.Tests.Player;

/// <summary>Players whose avatars arrive on the same spawn point of the lobby.</summary>
public sealed class TwoPlayersTests
{
    [Fact]
    public void Avatars_that_share_the_spawn_point_stay_on_the_ground()
    {
        var hub = new LoopbackRoomHub();
        var amina = LobbyClient.Enter(hub, "Amina");
        var bilal = LobbyClient.Enter(hub, "Bilal");
        // Taken after both players have entered; this one height is the reference for both
        // avatars.
        var start = amina.Rig!.Transform.GetChild(3).Position;
        LobbyClient.Frames(5f, amina, bilal);
        foreach (var player in new[] { amina, bilal })
        {
            var body = player.Rig!.Transform.GetChild(3).Position;
            Assert.True(MathF.Abs(body.Y - start.Y) < 0.5f, $"an avatar left the ground: {body} (started at {start})");
        }
    }

    private static readonly string[] Arrivals = ["Amina", "Bilal", "Chadia", "Dawud", "Esra"];

    [Fact]
    public void Players_arriving_on_one_spawn_point_stand_apart_on_free_ground_near_it()
    {
        var hub = new LoopbackRoomHub();
        var players = Arrivals.Select(n => LobbyClient.Enter(hub, n)).ToList();
        var last = players[^1];
        var spawn = last.Host.FindOrThrow("SpawnPoint-Lobby").Transform.Position;
        Assert.True(Vector3.Distance(players[0].Rig!.Transform.GetChild(3).Position, spawn) < 0.3f, "the first player is not on the spawn point");

        // Where each one stands, as the last one to arrive sees it: its own body and the others' copies.
        var bodies = last.World.FindAllWithTag("Player").Select(o => o.Transform.Position).ToList();
        // One body per player proves that the last client has a copy of each of the others, so the
        // pair checks below cover all five.
        Assert.Equal(players.Count, bodies.Count);
        for (var i = 0; i < bodies.Count; i++)
        {
            var p = bodies[i];
            Assert.True(Vector3.Distance(p with { Y = 0 }, spawn with { Y = 0 }) < 5f, $"an avatar arrived far from the spawn point, at {p}");
            Assert.InRange(p.Y, spawn.Y - 0.1f, spawn.Y + 0.1f);
            // The line runs one unit above the ground points, clear of the floor. Hitting another
            // avatar is accepted; a wall or prop in between means that this one arrived on the
            // wrong side of it.
            Assert.False(last.World.Physics.Linecast(spawn + Vector3.UnitY, p + Vector3.UnitY, out var hit, ignore: last.Rig) && !hit.Collider!.GameObject.CompareTag("Player"), $"{hit.Collider?.GameObject.Name} stands between the spawn point and {p}");
            for (var j = i + 1; j < bodies.Count; j++)
                Assert.True(Vector3.Distance(p, bodies[j]) > 0.9f, $"two avatars arrived inside each other at {p} and {bodies[j]}");
        }
    }
}
