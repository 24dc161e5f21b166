using System.Numerics;
using Pilgrimage.Game.Room;
using Pilgrimage.Game.Tests.Support;
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Host;
using Pilgrimage.Platform.Input;
using Pilgrimage.Platform.Mathx;
using Pilgrimage.Platform.Net;
using Pilgrimage.Platform.Rendering;

namespace Pilgrimage.Game.Tests.Scenes;

/// <summary>Each site's real scene with an avatar in the in-memory room: where it stands, walks, and what holds it in.</summary>
public sealed class SiteVisitTests
{
    private static HeadlessHost Enter(string scene)
    {
        var host = new HeadlessHost(GameHarness.LoadCatalogue(), new GameServices { RoomTransport = new LoopbackRoomHub().CreateTransport });
        host.Start(scene);
        Assert.True(host.StepUntil(() => RoomConnector.instance?.playerRig is not null, maxFrames: 300), $"no avatar in {scene}");
        host.StepSeconds(1f);
        return host;
    }

    // The inner faces of each site's outer walls (half width along x, half depth along z).
    public static TheoryData<string, float, float> Sites => new()
    {
        { "Sai", 11, 76 },
        { "Mina", 60, 70 },
        { "Arafah", 80, 80 },
        { "Muzdalifah", 70, 70 },
    };

    // The sites above and the Gates, whose spawn point stands in line with both its exits.
    public static TheoryData<string, float, float> WalledSites
    {
        get
        {
            var sites = Sites;
            sites.Add("Gates", 39.5f, 30f);
            return sites;
        }
    }

    [Theory]
    [MemberData(nameof(Sites))]
    public void The_avatar_spawns_on_the_ground_in_its_room_and_walks_without_leaving_the_site(string scene, float halfX, float halfZ)
    {
        var host = Enter(scene);
        Assert.Equal(scene, host.World.Room.RoomName);
        var body = RoomConnector.instance!.playerRig!.Transform.GetChild(3);
        var spawn = host.FindOrThrow("SpawnPoint-" + scene).Transform.Position;
        Assert.True(Vector3.Distance(spawn, body.Position) < 0.3f, $"the avatar stands at {body.Position}, not at {spawn}");

        foreach (var key in new[] { Key.W, Key.D, Key.S, Key.A })
        {
            host.Input.SetKey(key, true);
            host.StepSeconds(25f);
            host.Input.SetKey(key, false);
            host.StepSeconds(0.5f);
            var p = body.Position;
            Assert.True(MathF.Abs(p.X) < halfX && MathF.Abs(p.Z) < halfZ && p.Y > -0.5f, $"{scene}: after walking with {key} the avatar is at {p}");
        }
    }

    [Theory]
    [MemberData(nameof(WalledSites))]
    public void The_site_is_closed_ground_under_every_step_and_walls_all_round(string scene, float halfX, float halfZ)
    {
        var host = Enter(scene);
        var physics = host.World.Physics;
        Vector3[] outward = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ];
        for (var x = -halfX + 1; x < halfX; x += 5)
            for (var z = -halfZ + 1; z < halfZ; z += 5)
            {
                Assert.True(physics.Linecast(new Vector3(x, 2, z), new Vector3(x, -2, z), out var ground), $"{scene}: no ground at ({x}, {z})");
                Assert.True(ground.Point.Y > -0.5f, $"{scene}: the ground at ({x}, {z}) lies at {ground.Point.Y}");
                foreach (var height in new[] { 1f, 2.6f })
                    foreach (var d in outward)
                    {
                        var from = new Vector3(x, height, z);
                        Assert.True(physics.Linecast(from, from + (d * 400), out _), $"{scene}: open to the outside from ({x}, {height}, {z}) along {d}");
                    }
            }
    }

    [Fact]
    public void Muzdalifah_is_at_night_for_the_avatars_own_camera_too()
    {
        var host = Enter("Muzdalifah");
        host.Step(2);
        Assert.True(Color.TryParse("#0b1026", out var night));
        var cameras = host.World.FindObjectsOfType<Camera>().Where(c => !c.ToView).ToList();
        Assert.Contains(cameras, c => c.GameObject.Name == "CameraRig");
        Assert.All(cameras, c => Assert.Equal(night, c.Background));
    }

    [Fact]
    public void Looking_down_in_the_gates_colonnade_keeps_the_camera_under_its_roof()
    {
        var host = Enter("Gates");
        RoomConnector.instance!.playerRig!.Transform.GetChild(3).Position = new Vector3(37, 0, 10);
        host.FindOrThrow("HRig").Transform.LocalRotation = Rotations.FromEuler(45, 0, 0); // the look pad's lowest view
        host.StepSeconds(2f);

        var roof = host.FindOrThrow("ColonnadeRoof").Transform;
        var underside = roof.Position.Y - (roof.GameObject.GetComponent<Shape>()!.Size.Y / 2);
        var camera = host.FindOrThrow("CameraRig").Transform.Position;
        Assert.True(camera.Y < underside - 0.1f, $"the camera at {camera} stands in or over the roof, whose underside is at {underside}");
    }

    [Fact]
    public void Backing_up_to_the_gates_facade_keeps_the_camera_out_of_its_arcade()
    {
        var host = Enter("Gates");
        RoomConnector.instance!.playerRig!.Transform.GetChild(3).Position = new Vector3(-20, 0, 26);
        host.FindOrThrow("VRig").Transform.Rotation = Rotations.FromEuler(0, 180, 0); // looking away from the facade
        host.Input.SetKey(Key.S, true);
        host.StepSeconds(4f);
        host.Input.SetKey(Key.S, false);
        host.StepSeconds(2f);

        var camera = host.FindOrThrow("CameraRig").Transform.Position;
        var holder = host.World.FindObjectsOfType<Shape>().FirstOrDefault(s => s.Kind == ShapeKind.Box && Holds(s, camera));
        Assert.True(holder is null, $"the camera at {camera} stands inside {holder?.GameObject.Name}");
    }

    private static bool Holds(Shape box, Vector3 point)
    {
        var t = box.Transform;
        var local = Vector3.Transform(point - t.TransformPoint(box.Offset), Quaternion.Inverse(t.Rotation));
        var half = box.Size * Vector3.Abs(t.LossyScale) / 2;
        return MathF.Abs(local.X) < half.X && MathF.Abs(local.Y) < half.Y && MathF.Abs(local.Z) < half.Z;
    }

    [Fact]
    public void Backing_up_to_the_glass_before_safa_keeps_the_camera_on_the_walkway()
    {
        var host = Enter("Sai");
        var body = RoomConnector.instance!.playerRig!.Transform.GetChild(3);
        var camera = host.FindOrThrow("CameraRig").Transform;
        host.FindOrThrow("HRig").Transform.LocalRotation = Rotations.FromEuler(30, 0, 0); // looking down a little
        host.Input.SetKey(Key.S, true); // the avatar turns toward the camera and walks until the glass stops it
        host.StepSeconds(6f);
        Assert.InRange(body.Position.Z, -63f, -61.5f);
        host.StepSeconds(2f);

        var glassFace = host.FindOrThrow("GlassSafa").Transform.Position.Z + 0.1f;
        Assert.True(camera.Position.Z > glassFace + 0.1f, $"the camera passed over the glass to {camera.Position}");
        Assert.False(host.World.Physics.Linecast(host.FindOrThrow("HRig").Transform.Position, camera.Position, out var hit, ignore: RoomConnector.instance.playerRig),
            $"{hit.Collider?.GameObject.Name} stands between the camera and the avatar");
    }
}
