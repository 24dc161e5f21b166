using Pilgrimage.Platform.Services;

namespace Pilgrimage.Platform.Net;

/// <summary>Room events, delivered on the main thread to every live, active component that implements this.</summary>
public interface IRoomCallbacks
{
    void OnConnectedToMaster() { }
    void OnJoinedRoom() { }
    void OnJoinRoomFailed(string reason) { }
    void OnDisconnected(DisconnectCause cause) { }
    void OnPlayerEnteredRoom(RoomPlayer player) { }
    void OnPlayerLeftRoom(RoomPlayer player) { }
}
