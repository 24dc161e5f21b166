using Pilgrimage.Game.Player;
using Pilgrimage.Platform.Engine;

namespace Pilgrimage.Game.Room;

/// <summary>The local player's avatar as the scene's room connector spawned it: its rig, and the body at child 3.</summary>
internal static class LocalAvatar
{
    /// <summary>The rig the world's room connector spawned; null before the spawn or once it is gone.</summary>
    public static GameObject? Rig(World world)
    {
        var rig = world.TryGet<RoomConnector>()?.PlayerRig;
        return rig is { IsAlive: true } ? rig : null;
    }

    /// <summary>The body of the rig, the child at index 3.</summary>
    public static GameObject? Body(World world) =>
        Rig(world) is { } rig && rig.Transform.ChildCount > 3 ? rig.Transform.GetChild(3).GameObject : null;

    public static MyPlayer? Player(World world) => Body(world)?.GetComponent<MyPlayer>();

    /// <summary>The scene's in-scene interface.</summary>
    public static SceneUI? Interface(World world) => world.TryGet<SceneUI>();
}
