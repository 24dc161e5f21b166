using MessagePack;

namespace Pilgrimage.Contracts;

/// <summary>Leave the current room. The player leaves the room's list at once either way.</summary>
[MessagePackObject]
public sealed class LeaveRoomRequest
{
    [Key(0)] public bool BecomeInactive;
}
