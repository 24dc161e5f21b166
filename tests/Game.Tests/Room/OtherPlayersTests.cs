/*
 * Puts two clients in the real lobby through one hub and compares, mostly in Bilal's world, his
 * own avatar with the copy of Amina's. Apart builds that setting with a fixed order of entry, and
 * Own, Copy and Part then pick the objects to inspect. Frames steps the clients together so that
 * what one sends can reach the other.
 */
using System.Numerics;
using Pilgrimage.Game.Player;
using Pilgrimage.Game.Tests.Support;
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Input;
using Pilgrimage.Platform.Net;

namespace Pilgrimage.Game.Tests.Room;

/// <summary>Two players apart in the real lobby: what each client shows of its own avatar and of the other's copy.</summary>
public sealed class OtherPlayersTests
{
    private readonly LoopbackRoomHub _hub = new();

    private static GameObject Own(LobbyClient c) => c.Rig!;

    /// <summary>
    /// The template prefix leaves out other networked objects such as chat balloons, and Single
    /// throws unless exactly one foreign avatar is there.
    /// </summary>
    private static GameObject Copy(LobbyClient c) =>
        c.World.FindObjectsOfType<NetworkView>().Single(v => !v.IsMine && v.TemplateName.StartsWith("Zevodaz", StringComparison.Ordinal)).GameObject;

    /// <summary>
    /// Has to reach switched-off parts too, as the tests read ActiveSelf as false on some of them.
    /// </summary>
    private static GameObject Part(GameObject avatar, string name) => avatar.SelfAndDescendants().First(o => o.Name == name);

    /// <summary>Amina stands 6 m aside; Bilal enters after her, so her copy comes first in his scene.</summary>
    private (LobbyClient Amina, LobbyClient Bilal) Apart()
    {
        var amina = LobbyClient.Enter(_hub, "Amina");
        amina.Rig!.Transform.GetChild(3).Position += new Vector3(6, 0, 4);
        LobbyClient.Frames(0.5f, amina);
        var bilal = LobbyClient.Enter(_hub, "Bilal");
        LobbyClient.Frames(1.5f, amina, bilal);
        return (amina, bilal);
    }

    [Fact]
    public void Only_the_own_avatar_has_a_camera_look_pad_and_controls_and_only_the_copies_carry_the_others_marker()
    {
        var (_, bilal) = Apart();
        var own = Own(bilal);
        var copy = Copy(bilal);

        Assert.Equal((true, true, false), (Part(own, "Kit").ActiveSelf, Part(own, "MiniMapMarker").ActiveSelf, Part(own, "OthersMarker").ActiveSelf));
        Assert.Equal((false, false, true), (Part(copy, "Kit").ActiveSelf, Part(copy, "MiniMapMarker").ActiveSelf, Part(copy, "OthersMarker").ActiveSelf));
        // Counted over the whole world while the copy is present, so a look pad or follow camera
        // left on at the copy would make two.
        Assert.Single(bilal.World.FindObjectsOfType<MyTouchpad>());
        Assert.Single(bilal.World.FindObjectsOfType<CamFollowsPlayer>());
    }

    [Fact]
    public void The_minimap_follows_the_own_avatar_not_the_copy_that_came_first()
    {
        var (_, bilal) = Apart();
        var body = Own(bilal).Transform.GetChild(3);
        var map = Part(Own(bilal), "MiniMap").Transform;
        // With the bodies close together, a map that followed the wrong one could pass unnoticed.
        Assert.True(Vector3.Distance(body.Position, Copy(bilal).Transform.GetChild(3).Position) > 5f, "the two avatars stand apart");

        bilal.Host.Input.SetKey(Key.W, true);
        bilal.Host.StepSeconds(0.5f);
        bilal.Host.Input.SetKey(Key.W, false);
        bilal.Host.Step();

        Assert.Equal(body.Position + new Vector3(0, 500, 0), map.Position);
    }

    [Fact]
    public void Name_tags_and_balloons_turn_to_the_camera()
    {
        var (amina, bilal) = Apart();
        // Q opens Amina's emoji panel and 1 presses its first button; the balloon that results
        // must then show in Bilal's world.
        amina.Press(Key.Q);
        amina.Press(Key.Alpha1);
        LobbyClient.Frames(0.3f, amina, bilal);

        var camera = Part(Own(bilal), "CameraRig").Transform.Position;
        var faced = new[] { Part(Copy(bilal), "NameTag"), Assert.Single(bilal.Balloons) };
        foreach (var o in faced)
            Assert.True(Vector3.Dot(o.Transform.Forward, Vector3.Normalize(camera - o.Transform.Position)) > 0.999f, $"{o.Name} faces the camera");
    }
}
