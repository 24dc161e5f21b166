/*
 * Enters two clients into one loopback hub, runs them together for five seconds and checks that
 * neither avatar is pushed off the ground.
 */
using Pilgrimage.Game.Tests.Support;
using Pilgrimage.Platform.Net;

namespace Pilgrimage.Game.Tests.Player;

/// <summary>Two players whose avatars start on the same spawn point of the lobby.</summary>
public sealed class TwoPlayersTests
{
    [Fact]
    public void Avatars_that_share_the_spawn_point_stay_on_the_ground()
    {
        var hub = new LoopbackRoomHub();
        var amina = LobbyClient.Enter(hub, "Amina");
        var bilal = LobbyClient.Enter(hub, "Bilal");
        // Child 3 of the rig is the avatar's body; only its height is compared below, so sideways
        // movement does not matter.
        var start = amina.Rig!.Transform.GetChild(3).Position;
        LobbyClient.Frames(5f, amina, bilal);
        foreach (var player in new[] { amina, bilal })
        {
            var body = player.Rig!.Transform.GetChild(3).Position;
            Assert.True(MathF.Abs(body.Y - start.Y) < 0.5f, $"an avatar left the ground: {body} (started at {start})");
        }
    }
}
