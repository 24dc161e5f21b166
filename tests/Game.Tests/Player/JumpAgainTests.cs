/*
 * Presses Space three times with a landing between, so an avatar that can jump only once fails in
 * the second round.
 */
using Pilgrimage.Game.Tests.Support;
using Pilgrimage.Platform.Input;
using Pilgrimage.Platform.Net;

namespace Pilgrimage.Game.Tests.Player;

public sealed class JumpAgainTests
{
    [Fact]
    public void Once_the_first_jump_has_landed_and_cooled_down_the_avatar_jumps_again()
    {
        var amina = LobbyClient.Enter(new LoopbackRoomHub(), "Amina");
        amina.Host.StepSeconds(1f);
        var body = amina.Rig!.Transform.GetChild(3);
        var ground = body.Position.Y;

        for (var jump = 1; jump <= 3; jump++)
        {
            amina.Press(Key.Space);
            amina.Host.StepSeconds(0.3f);
            Assert.True(body.Position.Y > ground + 0.5f, $"jump {jump} rose only to {body.Position.Y}");
            // Leaves time for both the fall and the cool-down; a shorter wait could make the next
            // press come too early.
            amina.Host.StepSeconds(2.5f);
            Assert.InRange(body.Position.Y, ground - 0.05f, ground + 0.05f);
        }
    }
}
