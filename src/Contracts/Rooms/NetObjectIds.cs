namespace Pilgrimage.Contracts.Rooms;

/// <summary>
/// Object ids carry their owner: id = actor number * <see cref="PerActor"/> + serial (1 to PerActor - 1),
/// so the server can check who may move or remove an object. Actor numbers are a room's lowest free
/// numbers, so they stay far below <see cref="MaxActor"/>.
/// </summary>
public static class NetObjectIds
{
    public const int PerActor = 1000;

    /// <summary>The highest actor number whose ids still fit.</summary>
    public const int MaxActor = int.MaxValue / PerActor - 1;

    public static int Make(int actorNumber, int serial) => checked(actorNumber * PerActor + serial);

    public static int ActorOf(int objectId) => objectId / PerActor;

    public static int SerialOf(int objectId) => objectId % PerActor;

    /// <summary>True when the id is a valid id of an object of this actor.</summary>
    public static bool IsOwnedBy(int objectId, int actorNumber) =>
        objectId > 0 && actorNumber > 0 && ActorOf(objectId) == actorNumber && SerialOf(objectId) >= 1;
}
