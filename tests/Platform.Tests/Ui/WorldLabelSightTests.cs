using System.Numerics;
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Physics;
using Pilgrimage.Platform.Ui;

namespace Pilgrimage.Platform.Tests.Ui;

/// <summary>
/// A room seen from the south: a wall across it at z 10, a sign board with its text on the south face at z 20, another
/// avatar (a rigid body) standing at z 5, a trigger zone at z 15. The eye stands at z 0 unless a case moves it.
/// </summary>
public sealed class WorldLabelSightTests
{
    private static World Room(bool wallOn = true)
    {
        var world = new World();
        var wall = world.CreateObject("Wall");
        wall.Transform.LocalPosition = new Vector3(0, 1.5f, 10);
        wall.AddComponent(new BoxCollider { Size = new Vector3(10, 3, 0.4f) });
        wall.SetActive(wallOn);

        var board = world.CreateObject("Board");
        board.Transform.LocalPosition = new Vector3(-20, 2, 20.05f);
        board.AddComponent(new BoxCollider { Size = new Vector3(3, 1, 0.1f) });

        var avatar = world.CreateObject("Avatar");
        avatar.Transform.LocalPosition = new Vector3(20, 0, 5);
        avatar.AddComponent(new Rigidbody());
        avatar.AddComponent(new CapsuleCollider { Radius = 0.35f, Height = 1.8f, Center = new Vector3(0, 0.9f, 0) });
        var walker = world.CreateObject("Walker");
        walker.Transform.LocalPosition = new Vector3(30, 0, 5);
        walker.AddComponent(new CharacterController { Radius = 0.35f, Height = 1.8f, Center = new Vector3(0, 0.9f, 0) });

        var zone = world.CreateObject("Zone");
        zone.Transform.LocalPosition = new Vector3(40, 1, 15);
        zone.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(6, 4, 6) });
        world.Step(0.02f);
        return world;
    }

    [Theory]
    [InlineData(0, 2, 0, 0, 2.25f, 20, false)] // a tag behind the wall
    [InlineData(0, 3.5f, 0, 0, 2.25f, 20, false)] // the eye a little above the wall still looks into it
    [InlineData(0, 2, 12, 0, 2.25f, 20, true)] // the eye past the wall
    [InlineData(0, 2, 0, 0, 2.25f, 8, true)] // a tag in front of the wall
    [InlineData(0, 8, 0, 0, 2.25f, 20, true)] // over the wall from high up
    [InlineData(-20, 2, 0, -20, 2, 20, true)] // a sign's text on the board's face, from the front
    [InlineData(-20, 2, 40, -20, 2, 20, false)] // the same text from behind the board
    [InlineData(20, 1, 0, 20, 1, 12, true)] // through another avatar's body
    [InlineData(30, 1, 0, 30, 1, 12, true)] // through a walking avatar's controller
    [InlineData(40, 1, 8, 40, 1, 22, true)] // through a trigger zone
    public void A_label_shows_only_where_no_solid_part_of_the_scene_lies_between_it_and_the_eye(
        float ex, float ey, float ez, float lx, float ly, float lz, bool seen)
    {
        var world = Room();
        Assert.Equal(seen, WorldLabels.IsSeen(world, new Vector3(ex, ey, ez), new Vector3(lx, ly, lz)));
    }

    [Fact]
    public void A_wall_switched_off_hides_nothing()
    {
        var eye = new Vector3(0, 2, 0);
        var tag = new Vector3(0, 2.25f, 20);
        Assert.False(WorldLabels.IsSeen(Room(), eye, tag));
        Assert.True(WorldLabels.IsSeen(Room(wallOn: false), eye, tag));
    }
}
