using Pilgrimage.Game.Core;
using System.Numerics;
using Pilgrimage.Game.Player;
using Pilgrimage.Game.Room;
using Pilgrimage.Game.Tests.Support;
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Host;
using Pilgrimage.Platform.Input;
using Pilgrimage.Platform.Mathx;

namespace Pilgrimage.Game.Tests.Scenes;

/// <summary>The road through the sites as a player walks it: where the minimap's star points and what the doors do to the camera.</summary>
public sealed class RoadTests
{
    private static FakeContent MosqueContent()
    {
        var bundle = File.ReadAllText(Path.Combine(GameHarness.AssetsFolder, "content", "masjidilharam", "masjidilharam.bundle"));
        var content = new FakeContent();
        content.Packages["MasjidilHaram"] = bundle;
        content.Packages["HaramLamp"] = bundle;
        return content;
    }

    private static GameHarness Arrive(string scene, string arrival, FakeCloud? cloud = null)
    {
        var harness = new GameHarness(cloud, MosqueContent()).StartInMenu();
        harness.World.Get<SceneChange>().CustomSpawnPoint = arrival;
        harness.World.Get<SceneChange>().ChangeScene(scene);
        Assert.True(harness.Host.StepUntil(() => harness.Host.ActiveScene == scene && harness.World.Find("MiniMapStar") is not null, maxFrames: 300),
            $"{scene} never opened with its star");
        return harness;
    }

    private static void AssertOver(GameObject star, GameObject place)
    {
        var (s, p) = (star.Transform.Position, place.Transform.Position);
        Assert.True(MathF.Abs(s.X - p.X) < 0.01f && MathF.Abs(s.Z - p.Z) < 0.01f, $"the star stands at {s}, not over {place.Name} at {p}");
    }

    // Lobby, Gates, Masjidil Haram, Sai, Mina, Arafah, Muzdalifah, back to Mina and back to the Masjidil Haram; from
    // there the way home, back through the Gates.
    [Theory]
    [InlineData("Lobby", "", "DoorToGates")]
    [InlineData("Lobby", "FromGates", "DoorToGates")]
    [InlineData("Gates", "", "DoorToMasjidil Haram#FromGates")]
    [InlineData("Masjidil Haram", "FromGates", "DoorToSai#FromMasjidilHaram")]
    [InlineData("Sai", "FromMasjidilHaram", "DoorToMina#FromSai")]
    [InlineData("Mina", "FromSai", "DoorToArafah#FromMina")]
    [InlineData("Arafah", "FromMina", "DoorToMuzdalifah#FromArafah")]
    [InlineData("Muzdalifah", "FromArafah", "DoorToMina#FromMuzdalifah")]
    [InlineData("Mina", "FromMuzdalifah", "DoorToMasjidil Haram#FromMina")]
    [InlineData("Masjidil Haram", "FromMina", "DoorToGates#FromMasjidilHaram")]
    [InlineData("Gates", "FromMasjidilHaram", "DoorToLobby#FromGates")]
    [InlineData("Masjidil Haram", "", "DoorToSai#FromMasjidilHaram")] // opened straight, with --scene
    public void On_every_arrival_the_star_stands_over_the_next_exit_of_the_road(string scene, string arrival, string exit)
    {
        var harness = Arrive(scene, arrival);
        AssertOver(harness.Host.FindOrThrow("MiniMapStar"), harness.Host.FindOrThrow(exit));
        Assert.Equal(280f, harness.Host.FindOrThrow("MiniMapStar").Transform.Position.Y, 3); // still in the minimap's layer band
    }

    [Fact]
    public void Reaching_the_masjidil_haram_marks_it_explored_for_the_survey()
    {
        var cloud = new FakeCloud();
        var harness = Arrive("Masjidil Haram", "FromGates", cloud);
        Assert.Single(harness.World.FindObjectsOfType<Game.Core.MhExploredMarker>());
        Assert.Equal(1, harness.World.Get<Profile>().MasjidilHaramExplored);
        harness.Host.StepSeconds(Game.Core.Profile.PushCoolDown + 1);
        Assert.Equal("1", cloud.Pushes[^1]["MHExplorer"]);
    }

    private static bool StepThrough(HeadlessHost host, Transform body, string door)
    {
        var landing = host.FindOrThrow(door).GetComponent<Door>()!.DestinationSpawnPoint!.Transform.Position;
        body.Position = host.FindOrThrow(door).Transform.Position;
        return host.StepUntil(() => Vector3.Distance(body.Position, landing) < 0.5f, maxFrames: 20);
    }

    // The camera looked sideways before the door (into the narrow room's wall, once through); after it, it stands
    // behind the avatar, looks its way and a little down at the floor ahead, and the star marks the door back.
    [Theory]
    [InlineData("Gates", "DoorColonnadeIn", "DoorColonnadeOut")]
    [InlineData("Lobby", "DoorGardenIn", "DoorGardenOut")]
    [InlineData("Arafah", "DoorToSummit", "DoorToPlain")]
    [InlineData("Mina", "DoorJamaratIn", "DoorJamaratOut")]
    public void Through_a_door_the_camera_looks_the_avatars_way_and_the_star_marks_the_door_back(string scene, string doorIn, string doorBack)
    {
        var host = SiteVisitTests.Enter(scene);
        var rig = host.World.Get<RoomConnector>().PlayerRig!;
        var body = rig.Transform.GetChild(3);
        var camera = host.FindOrThrow("CameraRig").Transform;
        var head = host.FindOrThrow("HRig").Transform;
        var star = host.FindOrThrow("MiniMapStar");
        var minimap = host.FindOrThrow("MiniMapSystem").GetComponent<MiniMapSystem>()!;
        AssertOver(star, minimap.NextExit!);

        foreach (var (door, marks) in new[] { (doorIn, host.FindOrThrow(doorBack)), (doorBack, minimap.NextExit!) })
        {
            host.FindOrThrow("VRig").Transform.Rotation = body.Rotation * Rotations.FromEuler(0, 90, 0);
            Assert.True(StepThrough(host, body, door), $"{door} did not move the avatar");
            host.StepSeconds(0.5f);

            var ahead = Vector3.Normalize(body.Forward with { Y = 0 });
            var look = camera.Forward;
            Assert.True(Vector3.Dot(Vector3.Normalize(look with { Y = 0 }), ahead) > 0.95f, $"{door}: the camera looks along {look}, the avatar along {ahead}");
            Assert.InRange(look.Y, -0.6f, -0.05f);
            Assert.True(Vector3.Dot((body.Position - camera.Position) with { Y = 0 }, ahead) > 1f, $"{door}: the camera at {camera.Position} is not behind the avatar at {body.Position}");
            Assert.False(host.World.Physics.Linecast(head.Position, camera.Position, out var hit, ignore: rig), $"{door}: {hit.Collider?.GameObject.Name} stands between the avatar and the camera");
            AssertOver(star, marks);
        }
    }

    // Walking in with W, the camera's heading kept: rubbing a wall at an angle the avatar keeps the along-wall part
    // of its pace, and from the end of a lane or a corner holding S brings it back out, with no jump.
    [Theory]
    //          scene,            start x, z,    heading, seconds, the rubbed wall's normal x, z (none: 0, 0)
    [InlineData("Gates", 31f, -20f, 30f, 1.5f, -1f, 0f)]              // the colonnade's wall on the plaza side
    [InlineData("Gates", 37f, -25f, 180f, 3f, 0f, 0f)]                // into the colonnade's south corner
    [InlineData("Mina", -40f, -55f, 270f, 3f, 0f, 0f)]                // down the lane between two tents
    [InlineData("Mina", -40f, -56.5f, 260f, 2f, 1f, 0f)]              // into a tent's side, under its eaves
    [InlineData("Arafah", 45f, -22.3f, 260f, 2f, 1f, 0f)]             // the same in Arafah
    [InlineData("Masjidil Haram", 6f, 3.6f, 275f, 3f, 0f, 0f)]        // into the Hijr Ismail from the Maqam's side
    public void The_avatar_slides_along_walls_and_walks_back_out_of_a_lane(string scene, float x, float z, float heading, float seconds, float normalX, float normalZ)
    {
        var host = SiteVisitTests.Enter(scene, MosqueContent());
        var body = host.World.Get<RoomConnector>().PlayerRig!.Transform.GetChild(3);
        var yaw = host.FindOrThrow("VRig").Transform;
        body.Position = yaw.Position = new Vector3(x, 0, z);
        yaw.Rotation = body.Rotation = Rotations.FromEuler(0, heading, 0);
        host.Step(2);
        var start = body.Position;
        var ahead = yaw.Forward;
        var pace = body.GameObject.GetComponent<MyPlayer>()!.RunningSpeed;

        host.Input.SetKey(Key.W, true);
        host.StepSeconds(seconds - 0.5f);
        var before = body.Position;
        host.StepSeconds(0.5f);
        host.Input.SetKey(Key.W, false);
        var normal = new Vector3(normalX, 0, normalZ);
        if (normal != Vector3.Zero)
        {
            // The last half second, against the wall: the part of the pace along it is kept.
            var along = (ahead - (normal * Vector3.Dot(ahead, normal))).Length() * pace * 0.5f;
            var moved = Vector3.Distance(before, body.Position);
            Assert.True(moved > 0.9f * along, $"{scene}: rubbing the wall at {body.Position} the avatar moved {moved:0.00} m in half a second, of {along:0.00}");
        }

        var turned = body.Position;
        var walked = Vector3.Distance(start, turned);
        host.Input.SetKey(Key.S, true);
        host.StepSeconds(seconds + 1f);
        host.Input.SetKey(Key.S, false);
        Assert.True(Vector3.Distance(body.Position, turned) > walked * 0.8f, $"{scene}: held at {body.Position}, {Vector3.Distance(body.Position, turned):0.00} m from {turned}");
        Assert.InRange(body.Position.Y, -0.1f, 0.1f);
    }
}
