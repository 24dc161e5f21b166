namespace Pilgrimage.Server.Rooms;

/// <summary>What one client may do in the room hub.</summary>
public sealed class RoomLimits
{
    public int MaxMessageBytes { get; set; } = 8 * 1024;
    public int MaxNickNameLength { get; set; } = 32;
    public int MaxRoomNameLength { get; set; } = 64;
    public int MaxPlayersPerRoom { get; set; } = 100;
    public int MaxObjectsPerClient { get; set; } = 16;
    public int MaxFlagsPerObject { get; set; } = 32;
    public int MaxFlagNameLength { get; set; } = 64;

    /// <summary>Sustained messages a second per client; bursts up to <see cref="MessageBurst"/>.</summary>
    public double MessagesPerSecond { get; set; } = 100;
    public int MessageBurst { get; set; } = 200;

    /// <summary>Messages that may wait for one slow connection before it is cut off.</summary>
    public int OutboxCapacity { get; set; } = 2048;
}
