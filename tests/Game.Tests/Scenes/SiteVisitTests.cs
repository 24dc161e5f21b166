/*
 * Runs scenes on a headless host with a joined avatar and checks what a visitor would meet there.
 * Each test starts through Enter, which waits until RoomConnector has a PlayerRig, and then takes
 * the avatar's body as the rig's child at index 3. Some tests hold keys and let time pass; others
 * cast lines through the physics, or put the avatar on a grid of places and read where the camera
 * wants to go. Holds decides whether such a point lies in a shape. The summit tests enter their
 * scene through Enter too.
 */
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
    /// <summary>
    /// Starts the scene and steps it until the avatar exists, failing after 300 frames. Each call
    /// makes its own room hub, so hosts of different tests do not meet in one room.
    /// </summary>
    internal static HeadlessHost Enter(string scene, FakeContent? content = null)
    {
        var host = new HeadlessHost(GameHarness.LoadCatalogue(), new GameServices { Content = content, RoomTransport = new LoopbackRoomHub().CreateTransport });
        host.Start(scene);
        Assert.True(host.StepUntil(() => host.World.TryGet<RoomConnector>()?.PlayerRig is not null, maxFrames: 300), $"no avatar in {scene}");
        // The avatar has only just appeared, so a further second passes before a test reads
        // positions.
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
            // Sites builds new data on each read, so adding the Gates here does not change what
            // the other theory gets.
            var sites = Sites;
            sites.Add("Gates", 39.5f, 30f);
            return sites;
        }
    }

    /// <summary>
    /// Checks the spawn position first, then walks with each key in turn. The avatar is not put
    /// back between keys, so each walk starts where the last one ended.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sites))]
    public void The_avatar_spawns_on_the_ground_in_its_room_and_walks_without_leaving_the_site(string scene, float halfX, float halfZ)
    {
        var host = Enter(scene);
        Assert.Equal(scene, host.World.Room.RoomName);
        // Relies on the order of the rig's children: inserting one before the body would make the
        // tests follow another object.
        var body = host.World.Get<RoomConnector>().PlayerRig!.Transform.GetChild(3);
        var spawn = host.FindOrThrow("SpawnPoint-" + scene).Transform.Position;
        Assert.True(Vector3.Distance(spawn, body.Position) < 0.3f, $"the avatar stands at {body.Position}, not at {spawn}");

        foreach (var key in new[] { Key.W, Key.D, Key.S, Key.A })
        {
            host.Input.SetKey(key, true);
            // Long enough to press on against a wall, so the check concerns what holds the avatar
            // in and not only how far it walks.
            host.StepSeconds(25f);
            host.Input.SetKey(key, false);
            host.StepSeconds(0.5f);
            var p = body.Position;
            // The height limit catches an avatar that fell through the ground while still within
            // the walls' x and z.
            Assert.True(MathF.Abs(p.X) < halfX && MathF.Abs(p.Z) < halfZ && p.Y > -0.5f, $"{scene}: after walking with {key} the avatar is at {p}");
        }
    }

    /// <summary>
    /// Tests points 5 m apart, starting 1 m inside the low walls. For Arafah, x takes the 32 values
    /// from -79 to 76. At each point one line looks for ground, and eight look for walls in four
    /// directions at two heights.
    /// </summary>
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
                // A hit alone is not enough, since the line reaches down to -2; a pit floor below
                // -0.5 would otherwise pass as ground.
                Assert.True(ground.Point.Y > -0.5f, $"{scene}: the ground at ({x}, {z}) lies at {ground.Point.Y}");
                foreach (var height in new[] { 1f, 2.6f })
                    foreach (var d in outward)
                    {
                        // The cast is 400 m long, while the widest site measures 160 m, so it
                        // crosses the outer wall from any point inside.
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
        // Proves that the avatar's own camera passed the filter, so the check on all cameras below
        // does not go by without it.
        Assert.Contains(cameras, c => c.GameObject.Name == "CameraRig");
        Assert.All(cameras, c => Assert.Equal(night, c.Background));
    }

    // Every point of the ground where the avatar fits, looking four ways, down and up as far as the
    // look pad allows: the point the camera goes to is never inside a shape.
    [Theory]
    [InlineData("Gates", 39f, 30f)]
    [InlineData("Sai", 11f, 62.5f)] // past the glass before each hill nobody walks
    [InlineData("Masjidil Haram", 41f, 41f)]
    public void Wherever_the_avatar_stands_the_camera_stays_out_of_every_shape(string scene, float halfX, float halfZ)
    {
        var bundle = File.ReadAllText(Path.Combine(GameHarness.AssetsFolder, "content", "masjidilharam", "masjidilharam.bundle"));
        var content = new FakeContent();
        // Both package names are served from the same bundle text.
        content.Packages["MasjidilHaram"] = bundle;
        content.Packages["HaramLamp"] = bundle;
        var host = Enter(scene, content);
        var rig = host.World.Get<RoomConnector>().PlayerRig!.Transform;
        var body = rig.GetChild(3);
        // VRig carries the turn about the vertical axis and HRig the tilt as a local rotation, so
        // heading and pitch are set on different transforms.
        var yawRig = host.FindOrThrow("VRig").Transform;
        var pitchRig = host.FindOrThrow("HRig").Transform;
        var target = host.FindOrThrow("CamTarget").Transform;
        // The avatar's own shapes are left out, as are shapes on a named layer. The list is taken
        // once, before the grid is walked.
        var shapes = host.World.FindObjectsOfType<Shape>().Where(s => s.Layer.Length == 0 && !s.Transform.IsChildOf(rig)).ToList();
        var physics = host.World.Physics;
        var failures = new List<string>();
        // Off the round numbers of the scenes, so that no point lies on a face.
        for (var x = -halfX + 0.37f; x < halfX; x += 1.5f)
            for (var z = -halfZ + 0.41f; z < halfZ; z += 1.5f)
            {
                var p = new Vector3(x, 0, z);
                // Skips places where the avatar does not fit: something crosses its middle line
                // from 0.3 to 1.7 m, or comes within 0.35 m of it at a height of 1 m.
                if (physics.Linecast(p + new Vector3(0, 0.3f, 0), p + new Vector3(0, 1.7f, 0), out _)
                    || physics.Linecast(p + new Vector3(-0.35f, 1, 0), p + new Vector3(0.35f, 1, 0), out _)
                    || physics.Linecast(p + new Vector3(0, 1, -0.35f), p + new Vector3(0, 1, 0.35f), out _)) continue;
                foreach (var yaw in new[] { 0f, 90f, 180f, 270f })
                    foreach (var pitch in new[] { 45f, -10f })
                    {
                        // The body and the camera's yaw rig move together, so the camera does not
                        // start from the previous grid point.
                        body.Position = yawRig.Position = p;
                        yawRig.Rotation = Rotations.FromEuler(0, yaw, 0);
                        pitchRig.LocalRotation = Rotations.FromEuler(pitch, 0, 0);
                        // A tenth of a millisecond lets the camera code run for the new pose while
                        // the avatar has practically no time to fall or drift.
                        host.World.Step(1e-4f);
                        var at = target.Position;
                        // Shapes may have been destroyed since the list was made, so dead ones are
                        // passed over.
                        if (shapes.FirstOrDefault(s => s.GameObject.IsAlive && Holds(s, at)) is { } holder)
                            failures.Add($"at {p} looking {yaw} and {pitch}: {at} in {holder.GameObject.Name}");
                    }
            }
        Assert.True(failures.Count == 0, $"{scene}: the camera stands inside a shape " + string.Join("; ", failures.Take(5)));
    }

    // The narrow rooms behind the doors and the summit's railed top, standing and at the top of a jump: the camera
    // stays out of every shape and inside the walls or rails around the avatar, with a clear view of it.
    [Theory]
    [InlineData("Gates", 34.5f, 39.5f, -31.5f, 30f, 0f)]      // the colonnade
    [InlineData("Lobby", -31.5f, -26.5f, -31.5f, 31.5f, 0f)]  // the garden
    [InlineData("Arafah", 16.1f, 23.9f, 36.1f, 43.9f, 13.3f)] // the summit of the Mount of Mercy, with its door
    public void In_a_narrow_or_railed_place_the_camera_stays_inside_it_even_in_a_jump(string scene, float minX, float maxX, float minZ, float maxZ, float floor)
    {
        var host = Enter(scene);
        var rig = host.World.Get<RoomConnector>().PlayerRig!;
        var body = rig.Transform.GetChild(3);
        var yawRig = host.FindOrThrow("VRig").Transform;
        var pitchRig = host.FindOrThrow("HRig").Transform;
        var target = host.FindOrThrow("CamTarget").Transform;
        var shapes = host.World.FindObjectsOfType<Shape>().Where(s => s.Layer.Length == 0 && !s.Transform.IsChildOf(rig.Transform)).ToList();
        var physics = host.World.Physics;
        var failures = new List<string>();
        // The grid keeps clear of both edges so that the avatar has room to stand. In the
        // colonnade, x runs from 34.97 to 38.57 in five columns.
        for (var x = minX + 0.47f; x < maxX - 0.35f; x += 0.9f)
            for (var z = minZ + 0.43f; z < maxZ - 0.35f; z += 0.9f)
                foreach (var jump in new[] { 0f, 0.6f, 1.25f })
                {
                    // The jump is imitated by raising the position: at the summit the highest case
                    // is 13.3 + 1.25 = 14.55.
                    var p = new Vector3(x, floor + jump, z);
                    if (physics.Linecast(p + new Vector3(0, 0.3f, 0), p + new Vector3(0, 1.7f, 0), out _)) continue;
                    foreach (var yaw in new[] { 0f, 45f, 90f, 135f, 180f, 225f, 270f, 315f })
                        foreach (var pitch in new[] { 45f, -10f })
                        {
                            body.Position = yawRig.Position = p;
                            yawRig.Rotation = Rotations.FromEuler(0, yaw, 0);
                            pitchRig.LocalRotation = Rotations.FromEuler(pitch, 0, 0);
                            host.World.Step(1e-4f);
                            if (Vector3.Distance(body.Position, p) > 0.5f) continue; // a door took the avatar
                            var at = target.Position;
                            // The three conditions are tried in order and a pose reports only the
                            // first that applies: the point is in a shape, it is outside the
                            // bounds, or something other than the avatar blocks the line from the
                            // pitch rig to it.
                            if (shapes.FirstOrDefault(s => s.GameObject.IsAlive && Holds(s, at)) is { } holder)
                                failures.Add($"at {p} looking {yaw} and {pitch}: {at} in {holder.GameObject.Name}");
                            else if (at.X < minX || at.X > maxX || at.Z < minZ || at.Z > maxZ)
                                failures.Add($"at {p} looking {yaw} and {pitch}: {at} outside");
                            else if (physics.Linecast(pitchRig.Position, at, out var hit, ignore: rig))
                                failures.Add($"at {p} looking {yaw} and {pitch}: {hit.Collider?.GameObject.Name} hides the avatar from {at}");
                        }
                }
        Assert.True(failures.Count == 0, $"{scene}: {failures.Count} bad camera points: " + string.Join("; ", failures.Take(5)));
    }

    /// <summary>
    /// Tells whether the point lies strictly inside the shape; a point on the surface is outside,
    /// and so is any point for a kind not listed.
    /// </summary>
    private static bool Holds(Shape shape, Vector3 point)
    {
        var t = shape.Transform;
        // Brings the point into the shape's unscaled frame, so it can be compared with the plain
        // sizes. With a size of 2 and a scale of 3, a point 2.4 m from the centre becomes 0.8,
        // which is under the half size of 1.
        var local = Vector3.Transform(point - t.TransformPoint(shape.Offset), Quaternion.Inverse(t.Rotation)) / Vector3.Abs(t.LossyScale);
        switch (shape.Kind)
        {
            case ShapeKind.Box:
                var half = shape.Size / 2;
                return MathF.Abs(local.X) < half.X && MathF.Abs(local.Y) < half.Y && MathF.Abs(local.Z) < half.Z;
            case ShapeKind.Sphere:
                return local.Length() < shape.Radius;
            case ShapeKind.Cylinder:
                return MathF.Abs(local.Y) < shape.Height / 2 && new Vector2(local.X, local.Z).Length() < shape.Radius;
            case ShapeKind.Capsule:
                // Half the length of the capsule's core line. The point is measured from the
                // nearest place on that line: with height 2 and radius 0.5 the reach is 0.5, so a
                // point 0.9 up is 0.4 away and inside. A capsule shorter than its two caps gets
                // reach 0 and acts as a sphere.
                var reach = MathF.Max(0, (shape.Height / 2) - shape.Radius);
                return (local - (local with { Y = Math.Clamp(local.Y, -reach, reach) })).Length() < shape.Radius;
            default:
                return false;
        }
    }

    [Fact]
    public void Backing_up_to_the_glass_before_safa_keeps_the_camera_on_the_walkway()
    {
        var host = Enter("Sai");
        var body = host.World.Get<RoomConnector>().PlayerRig!.Transform.GetChild(3);
        var camera = host.FindOrThrow("CameraRig").Transform;
        host.FindOrThrow("HRig").Transform.LocalRotation = Rotations.FromEuler(30, 0, 0); // looking down a little
        host.Input.SetKey(Key.S, true); // the avatar turns toward the camera and walks until the glass stops it
        host.StepSeconds(6f);
        // Confirms that the walk really ended at the glass; otherwise the camera checks below
        // could pass far away from it.
        Assert.InRange(body.Position.Z, -63f, -61.5f);
        // The key stays down, so the camera is judged while the avatar is still pressing against
        // the glass.
        host.StepSeconds(2f);

        // The side of the pane toward the walkway, which lies at greater z; the camera must stay
        // more than 0.1 beyond it.
        var glassFace = host.FindOrThrow("GlassSafa").Transform.Position.Z + 0.1f;
        Assert.True(camera.Position.Z > glassFace + 0.1f, $"the camera passed over the glass to {camera.Position}");
        // Staying on the right side is not enough: the line from the pitch rig to the camera must
        // also be free of everything but the avatar itself.
        Assert.False(host.World.Physics.Linecast(host.FindOrThrow("HRig").Transform.Position, camera.Position, out var hit, ignore: host.World.Get<RoomConnector>().PlayerRig),
            $"{hit.Collider?.GameObject.Name} stands between the camera and the avatar");
    }
}
