namespace Pilgrimage.Contracts.Rooms;

/// <summary>The server's own settings for one room by name; a client's join options never change them.</summary>
public sealed class RoomPolicy
{
    /// <summary>Players the room takes; null for the server's default.</summary>
    public int? MaxPlayers { get; set; }

    /// <summary>A closed room takes nobody.</summary>
    public bool IsOpen { get; set; } = true;
}
