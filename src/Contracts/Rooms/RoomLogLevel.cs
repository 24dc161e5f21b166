/*
 * Grades room log lines by severity; an unset value reads as Information.
 */
namespace Pilgrimage.Contracts.Rooms;

public enum RoomLogLevel
{
    Information,
    Warning,
}
