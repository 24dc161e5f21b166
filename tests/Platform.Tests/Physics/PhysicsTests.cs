/*
 * Runs small physics scenes in a real World and checks trigger reports, character movement, rigid
 * body motion and line casts. A test builds its objects, moves them by writing transforms or
 * calling physics methods, steps the world in slices of 0.02 seconds, and then looks at positions
 * or at the journal. The Probe components write their enter and exit events to Probe.Journal,
 * which is static and so shared beyond one test. The "journal" collection keeps xUnit from running
 * these tests alongside others in that collection, which would mix their entries.
 */
using System.Numerics;
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Physics;
using Pilgrimage.Platform.Tests.Support;

namespace Pilgrimage.Platform.Tests.Physics;

[Collection("journal")]
public sealed class PhysicsTests : IDisposable
{
    private readonly World _world = new();

    /// <summary>
    /// xUnit makes a new instance per test, so the constructor and Dispose clear the journal around
    /// each one; the static list would otherwise carry entries over and upset the exact counts.
    /// </summary>
    public PhysicsTests() => Probe.Journal.Clear();
    public void Dispose() => Probe.Journal.Clear();

    /// <summary>
    /// The zone is a trigger centred at Z 10 and 2 deep, so it spans Z 9 to 11. The player starts
    /// at the origin, outside it, with a capsule 1.8 high centred at 0.9 so that its feet are at
    /// the object's own position.
    /// </summary>
    private (GameObject Zone, GameObject Player) ZoneAndPlayer()
    {
        var zone = _world.CreateObject("Zone");
        zone.Transform.LocalPosition = new Vector3(0, 1, 10);
        zone.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(4, 2, 2) });
        zone.AddComponent(new Probe { label = "zone" });

        var player = _world.CreateObject("Player");
        player.AddComponent(new CharacterController { Radius = 0.4f, Height = 1.8f, Center = new Vector3(0, 0.9f, 0) });
        player.AddComponent(new Probe { label = "player" });
        return (zone, player);
    }

    private void Steps(int n) { for (var i = 0; i < n; i++) _world.Step(0.02f); }

    [Fact]
    public void A_body_entering_and_leaving_a_trigger_is_reported_once_each_way_to_both_sides()
    {
        var (_, player) = ZoneAndPlayer();
        Steps(3);
        Assert.DoesNotContain(Probe.Journal, j => j.Contains("enter", StringComparison.Ordinal));

        player.Transform.Position = new Vector3(0, 0, 10); // teleport by writing the transform
        // Running on for several steps while the player stays inside would expose an enter that is
        // reported again on later steps, because the counts below must be exactly one.
        Steps(5);
        Assert.Equal(1, Probe.Journal.Count(j => j == "player.enter:Zone"));
        Assert.Equal(1, Probe.Journal.Count(j => j == "zone.enter:Player"));

        player.Transform.Position = new Vector3(0, 0, 20);
        Steps(5);
        Assert.Equal(1, Probe.Journal.Count(j => j == "player.exit:Zone"));
        Assert.Equal(1, Probe.Journal.Count(j => j == "zone.exit:Player"));
    }

    [Theory]
    [InlineData("destroy")]
    [InlineData("hide")]
    [InlineData("disable")]
    public void Leaving_is_reported_when_the_trigger_goes_away(string how)
    {
        var (zone, player) = ZoneAndPlayer();
        player.Transform.Position = new Vector3(0, 0, 10);
        Steps(2);
        Assert.Contains("player.enter:Zone", Probe.Journal);

        // The trigger goes away in three ways: the object is destroyed, the object is deactivated,
        // or just its collider is disabled. The player stays where it is, so the exit has to come
        // from the trigger's disappearance and not from movement.
        switch (how)
        {
            case "destroy": _world.Destroy(zone); break;
            case "hide": zone.SetActive(false); break;
            default: zone.GetComponent<BoxCollider>()!.Enabled = false; break;
        }
        Steps(2);
        Assert.Equal(1, Probe.Journal.Count(j => j == "player.exit:Zone"));
    }

    [Fact]
    public void A_character_controller_is_stopped_by_a_wall_and_can_be_switched_off()
    {
        var wall = _world.CreateObject("Wall");
        wall.Transform.LocalPosition = new Vector3(0, 1, 3);
        wall.AddComponent(new BoxCollider { Size = new Vector3(10, 2, 1) });
        var (_, player) = ZoneAndPlayer();
        Steps(1);
        var cc = player.GetComponent<CharacterController>()!;

        // Unhindered, this move would end at Z 5, beyond the wall. The near face is at 3 - 0.5 =
        // 2.5, so a capsule of radius 0.4 should stop with its centre near 2.1.
        cc.Move(new Vector3(0, 0, 5));
        Assert.InRange(player.Transform.Position.Z, 2.0f, 2.55f); // wall face at 2.5, radius 0.4

        cc.Enabled = false;
        cc.Move(new Vector3(0, 0, 5));
        Assert.InRange(player.Transform.Position.Z, 2.0f, 2.55f);
    }

    [Fact]
    public void A_rigid_body_falls_lands_and_jumps_with_an_impulse()
    {
        var floor = _world.CreateObject("Floor");
        floor.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        floor.AddComponent(new BoxCollider { Size = new Vector3(20, 1, 20) });
        var ball = _world.CreateObject("Ball");
        ball.Transform.LocalPosition = new Vector3(0, 3, 0);
        ball.AddComponent(new SphereCollider { Radius = 0.5f });
        var rb = ball.AddComponent<Rigidbody>();

        // 150 steps are 3 seconds, enough for the ball to drop 2.5 units and settle. The floor's
        // top is at -0.5 + 0.5 = 0, so a resting ball has its centre at its radius, 0.5.
        Steps(150);
        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.55f);

        rb.AddForce(new Vector3(0, 5, 0), ForceMode.Impulse);
        // Only 0.2 seconds pass, so the ball is checked in flight: it must have risen at least
        // half a unit above its resting height.
        Steps(10);
        Assert.True(ball.Transform.Position.Y > 1f);
    }

    [Fact]
    public void A_line_cast_ignores_triggers_and_the_given_object()
    {
        var (zone, player) = ZoneAndPlayer();
        var wall = _world.CreateObject("Wall");
        wall.Transform.LocalPosition = new Vector3(0, 1, 15);
        wall.AddComponent(new BoxCollider { Size = new Vector3(10, 2, 1) });
        player.Transform.Position = new Vector3(0, 0, 5);
        Steps(1);

        // Along this line lie the player at Z 5, the trigger from 9 to 11 and the wall's near face
        // at 15 - 0.5 = 14.5. Hitting the wall proves that both the ignored player and the trigger
        // were passed over.
        Assert.True(_world.Physics.Linecast(new Vector3(0, 1, 0), new Vector3(0, 1, 30), out var hit, ignore: player));
        Assert.Same(wall, hit.GameObject);
        Assert.Equal(14.5f, hit.Point.Z, 2);

        // The same line without an ignored object must stop at the player, which shows that the
        // argument made the difference above.
        Assert.True(_world.Physics.Linecast(new Vector3(0, 1, 0), new Vector3(0, 1, 30), out var first));
        Assert.Same(player, first.GameObject);
        GC.KeepAlive(zone);
    }
}
