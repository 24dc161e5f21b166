/*
 * Runs the lobby in a headless host until the room connector has a player rig, then puts trigger
 * volumes tagged as scene exits right on the avatar. The first exit names an unknown scene and
 * must leave the lobby, the rig and the room as they were. The second is tried afterwards in the
 * same world and must change the scene.
 */
using System.Numerics;
using Pilgrimage.Game.Core;
using Pilgrimage.Game.Room;
using Pilgrimage.Game.Tests.Support;
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Host;
using Pilgrimage.Platform.Logging;
using Pilgrimage.Platform.Net;
using Pilgrimage.Platform.Physics;
using Pilgrimage.Platform.Services;

namespace Pilgrimage.Game.Tests.Player;

/// <summary>Scene exits in the real lobby, with a room to leave.</summary>
public sealed class SceneExitTests
{
    [Fact]
    public void An_exit_to_a_scene_that_is_not_there_keeps_the_avatar_in_the_room_and_a_good_exit_still_works()
    {
        var host = new HeadlessHost(GameHarness.LoadCatalogue(), new GameServices { Device = new HeadlessDevice(), RoomTransport = new LoopbackRoomHub().CreateTransport });
        host.Start("Lobby");
        Assert.True(host.StepUntil(() => host.World.TryGet<RoomConnector>()?.PlayerRig is not null, maxFrames: 300));
        host.Step();
        var rig = host.World.Get<RoomConnector>().PlayerRig!;
        var player = rig.GetComponentInChildren<Game.Player.MyPlayer>()!;

        GameObject ExitAt(string name, Vector3 at)
        {
            var exit = host.World.CreateObject(name);
            exit.Tag = "Scene";
            exit.Transform.Position = at;
            exit.AddComponent(new BoxCollider { Size = new Vector3(3, 6, 3), IsTrigger = true });
            return exit;
        }

        var broken = ExitAt("DoorToNowhere#Spot", player.Transform.Position);
        // Waits one second past the exit delay, so the failed change has had its turn.
        // "DoorToNowhere#Spot" asks for "Nowhere", the text between "DoorTo" and "#", and the
        // error log quotes that name.
        host.StepSeconds(Game.Player.MyPlayer.ExitDelay + 1);
        Assert.Equal("Lobby", host.ActiveScene);
        Assert.True(rig.IsAlive);
        Assert.True(host.World.Room.InRoom);
        Assert.Empty(host.World.FindObjectsOfType<Transition>());
        Assert.True(host.Log.Contains("'Nowhere'", LogLevel.Error));

        // The broken exit goes first, because the good one is placed on the same spot and the
        // avatar would otherwise stand in both.
        host.World.Destroy(broken);
        host.Step(2);
        ExitAt("DoorToGates", player.Transform.Position);
        Assert.True(host.StepUntil(() => host.ActiveScene == "Gates", maxFrames: 600));
    }
}
