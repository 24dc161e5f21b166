using System.Numerics;
using Pilgrimage.Game.Room;
using Pilgrimage.Game.Tests.Support;
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Host;
using Pilgrimage.Platform.Net;

namespace Pilgrimage.Game.Tests.Scenes;

/// <summary>Where a balloon sent on arrival lands: a balloon starts at the camera and sits on the nearest stick point.</summary>
public sealed class BalloonPlaceTests
{
    [Theory]
    [MemberData(nameof(Sites.All), MemberType = typeof(Sites))]
    public void On_every_arrival_spot_the_avatars_own_balloon_point_is_the_nearest_stick_point_to_the_camera(string scene)
    {
        var host = new HeadlessHost(GameHarness.LoadCatalogue(), new GameServices { RoomTransport = new LoopbackRoomHub().CreateTransport });
        host.Start(scene);
        Assert.True(host.StepUntil(() => host.World.TryGet<RoomConnector>()?.PlayerRig is not null, maxFrames: 300), $"no avatar in {scene}");
        var rig = host.World.Get<RoomConnector>().PlayerRig!;
        var body = rig.Transform.GetChild(3);
        var own = rig.SelfAndDescendants().First(o => o.Name == "BalloonPoint");
        var spots = host.World.AllObjects.Where(o => o.Transform.Parent is null && (o.Name.StartsWith("From", StringComparison.Ordinal) || o.Name.StartsWith("SpawnPoint", StringComparison.Ordinal))).ToList();
        Assert.NotEmpty(spots);
        foreach (var spot in spots)
        {
            body.Position = spot.Transform.Position;
            body.Rotation = spot.Transform.Rotation;
            host.StepSeconds(2f);
            var camera = host.FindOrThrow("CameraRig").Transform.Position;
            var nearest = host.World.FindAllWithTag(Emoji.StickableTag).MinBy(s => Vector3.Distance(camera, s.Transform.Position))!;
            Assert.True(nearest == own, $"{scene}: at '{spot.Name}' a balloon would sit on '{nearest.Name}', {Vector3.Distance(camera, nearest.Transform.Position):F1} m from the camera, not over the avatar ({Vector3.Distance(camera, own.Transform.Position):F1} m)");
        }
    }

    // A lamp or sign tagged as a stick point takes the sender's balloon whenever it stands nearer the camera than the
    // avatar does, and the balloon then sits behind the camera; only avatars carry stick points here.
    [Theory]
    [MemberData(nameof(Sites.All), MemberType = typeof(Sites))]
    public void No_object_of_the_scene_takes_a_balloon_from_its_sender(string scene)
    {
        var world = new World(catalogue: GameHarness.LoadCatalogue());
        world.Scenes.LoadScene(scene);
        Assert.Empty(world.AllObjects.Where(o => o.Tag == Emoji.StickableTag).Select(o => o.Name));
    }
}
