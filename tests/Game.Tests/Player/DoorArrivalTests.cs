using Pilgrimage.Game.Core;
using System.Numerics;
using Pilgrimage.Game.Room;
using Pilgrimage.Platform.Engine;

namespace Pilgrimage.Game.Tests.Player;

/// <summary>Where a door leaves the avatar: the destination's place and facing, and the area the room connector joins next.</summary>
public sealed class DoorArrivalTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)] // the character-controller player
    public void A_door_turns_the_avatar_to_the_destination_and_the_room_connector_follows_to_the_new_area(bool characterController)
    {
        using var f = new ZoneFixture();
        var connector = f.World.AllObjects.Single(o => o.Name == "RoomConnector").GetComponent<RoomConnector>()!;
        f.World.Register(connector); // the fixture's connector is off (no room to join), so it never registers itself
        Transform who;
        if (characterController)
        {
            var walker = f.World.CreateObject("Walker");
            walker.Transform.Position = new Vector3(60, 0, 60);
            walker.AddComponent(new Platform.Physics.CharacterController { Radius = 0.35f, Height = 1.8f, Center = new Vector3(0, 0.9f, 0) });
            walker.AddComponent<Game.Player.PlayerController>();
            f.Host.Step();
            walker.Transform.Position = new Vector3(0, 0, -20);
            f.Host.Step(3);
            who = walker.Transform;
        }
        else
        {
            f.MoveTo(0, -20);
            who = f.Player.Transform;
        }

        Assert.Equal(new Vector3(40, 0, 40), who.Position with { Y = 0 });
        Assert.Equal(-1f, Vector3.Dot(who.Forward, Vector3.UnitZ), 3); // the spot faces back along z
        Assert.Equal("Garden", connector.CurrentEnvironment);
    }
}
