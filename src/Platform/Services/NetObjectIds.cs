namespace Pilgrimage.Platform.Services;

/// <summary>
/// Object ids carry their owner: id = actor number * <see cref="PerActor"/> + serial (1 to PerActor - 1),
/// so the server can check who may move or remove an object.
/// </summary>
public static class NetObjectIds
{
    public const int PerActor = 1000;

    public static int Make(int actorNumber, int serial) => checked(actorNumber * PerActor + serial);

    public static int ActorOf(int objectId) => objectId / PerActor;

    public static int SerialOf(int objectId) => objectId % PerActor;
}
