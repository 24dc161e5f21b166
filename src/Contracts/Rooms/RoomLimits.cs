namespace Pilgrimage.Contracts.Rooms;

/// <summary>What one client may do in a room, and the server's own settings of its rooms.</summary>
public sealed class RoomLimits
{
    public int MaxMessageBytes { get; set; } = 8 * 1024;
    public int MaxNickNameLength { get; set; } = 32;
    public int MaxRoomNameLength { get; set; } = 64;

    /// <summary>The capacity of every room without a policy of its own.</summary>
    public int MaxPlayersPerRoom { get; set; } = 100;

    public int MaxObjectsPerClient { get; set; } = 16;
    public int MaxFlagsPerObject { get; set; } = 32;
    public int MaxFlagNameLength { get; set; } = 64;

    /// <summary>The largest voice frame relayed; a 20 ms Opus frame at 24 kbit/s is about 60 bytes.</summary>
    public int MaxVoiceBytes { get; set; } = 400;

    /// <summary>How far from the scene's origin a networked object may be, in metres, on every axis.</summary>
    public float MaxCoordinate { get; set; } = 10_000f;

    /// <summary>How far a rotation's length may be from 1.</summary>
    public float RotationTolerance { get; set; } = 0.01f;

    /// <summary>Sustained messages a second per client, bursts up to <see cref="MessageBurst"/>; infinity for no limit.</summary>
    public double MessagesPerSecond { get; set; } = 100;
    public int MessageBurst { get; set; } = 200;

    /// <summary>Log lines a second about one client, in bursts up to <see cref="LogBurst"/>; the rest are counted.</summary>
    public double LogLinesPerSecond { get; set; } = 2;
    public int LogBurst { get; set; } = 10;

    /// <summary>
    /// How often a room's changed poses go out together, one message to each member; zero relays each pose at once.
    /// The server batches; the in-memory room of the tests relays at once, so that a test step sees every pose.
    /// </summary>
    public TimeSpan StateBatchInterval { get; set; }

    /// <summary>Messages that may wait for one slow connection before it is cut off.</summary>
    public int OutboxCapacity { get; set; } = 2048;

    /// <summary>Rooms with settings of their own, by name.</summary>
    public Dictionary<string, RoomPolicy> Rooms { get; } = new(StringComparer.Ordinal);

    /// <summary>The capacity of the named room, never above what object ids can carry.</summary>
    public int CapacityOf(string roomName) =>
        Math.Clamp(Rooms.TryGetValue(roomName, out var p) && p.MaxPlayers is { } max ? max : MaxPlayersPerRoom, 0, NetObjectIds.MaxActor);

    public bool IsOpen(string roomName) => !Rooms.TryGetValue(roomName, out var p) || p.IsOpen;
}
