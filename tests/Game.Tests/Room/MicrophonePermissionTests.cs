/*
 * Starts the lobby with the microphone permission granted or not, and after three seconds expects
 * no request in the first case and exactly one in the second.
 */
using Pilgrimage.Game.Tests.Support;

namespace Pilgrimage.Game.Tests.Room;

public sealed class MicrophonePermissionTests
{
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void The_lobby_asks_for_the_microphone_once_when_it_is_not_granted(bool granted, int requests)
    {
        var h = new GameHarness();
        h.Device.HasMicrophonePermission = granted;
        h.Start("Lobby");
        h.Host.StepSeconds(3f);
        Assert.Equal(requests, h.Device.PermissionRequests);
    }
}
