using System.Numerics;
using Pilgrimage.Game.Room;
using Pilgrimage.Game.Tests.Support;
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Host;
using Pilgrimage.Platform.Input;
using Pilgrimage.Platform.Net;
using Pilgrimage.Platform.Rendering;

namespace Pilgrimage.Game.Tests.Room;

/// <summary>The real lobby scene and avatar templates, in a room of the in-memory room service.</summary>
public sealed class LobbyTests
{
    private static HeadlessHost EnterLobby()
    {
        var host = new HeadlessHost(GameHarness.LoadCatalogue(), new GameServices { RoomTransport = new LoopbackRoomHub().CreateTransport });
        host.Start("Lobby");
        Assert.True(host.StepUntil(() => RoomConnector.instance?.playerRig is not null, maxFrames: 300));
        host.StepSeconds(1f); // settle on the floor
        return host;
    }

    [Fact]
    public void The_avatar_stands_on_the_floor_walks_with_the_keys_and_the_camera_follows()
    {
        var host = EnterLobby();
        var body = RoomConnector.instance!.playerRig!.Transform.GetChild(3);
        Assert.Equal("Player", body.GameObject.Name);
        var start = body.Position;
        Assert.InRange(start.Y, -0.05f, 0.05f);
        var camera = host.FindOrThrow("CameraRig").Transform;

        host.Input.SetKey(Key.W, true);
        host.StepSeconds(2f);
        host.Input.SetKey(Key.W, false);

        var walked = body.Position - start;
        // Along the spawn point's forward at the template's own speeds (no state record here): a fifth of a second
        // of walking while the key's axis rises past 0.6, then running.
        Assert.InRange(walked.Z, 12f, 14f);
        Assert.InRange(MathF.Abs(walked.X), 0f, 0.5f);
        Assert.InRange(body.Position.Y, -0.05f, 0.05f);
        Assert.True(host.FindOrThrow("Character").GetComponent<Animator>()!.GetBool("Running"));
        Assert.True(Vector3.Distance(camera.Position, body.Position) < 10f, "the camera stayed behind");

        host.StepSeconds(0.5f);
        Assert.False(host.FindOrThrow("Character").GetComponent<Animator>()!.GetBool("Running"));
    }

    [Fact]
    public void The_walls_hold_the_avatar_inside_the_lobby()
    {
        var host = EnterLobby();
        var body = RoomConnector.instance!.playerRig!.Transform.GetChild(3);
        host.Input.SetKey(Key.S, true); // the south wall stands 14 units behind the spawn point
        host.StepSeconds(12f);
        Assert.InRange(body.Position.Z, -32f, -30f);
    }
}
