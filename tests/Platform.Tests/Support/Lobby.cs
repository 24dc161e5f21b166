using Pilgrimage.Platform.Host;
using Pilgrimage.Platform.Services;

namespace Pilgrimage.Platform.Tests.Support;

internal static class Lobby
{
    /// <summary>Connects the started host's room through its transport and joins "Lobby".</summary>
    public static void EnterLobby(this HeadlessHost host)
    {
        host.Step();
        host.World.Room.ConnectUsingSettings();
        host.Step();
        host.World.Room.JoinOrCreateRoom("Lobby", new RoomOptions());
        host.Step();
        Assert.True(host.World.Room.InRoom);
    }
}
