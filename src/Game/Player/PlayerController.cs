using Pilgrimage.Game.Core;
using Pilgrimage.Game.Room;
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Physics;

namespace Pilgrimage.Game.Player;

/// <summary>
/// A player on a character controller with doors and scene exits of its own. It makes no ownership test, and asks for
/// the scene by the exit's whole name.
/// </summary>
public sealed class PlayerController : Component
{
    protected override void OnTriggerEnter(Collider other)
    {
        var volume = other.GameObject;
        if (volume.CompareTag("Door")) EnterDoor(volume);
        if (volume.CompareTag("Scene")) SceneChange.ChangeSceneAfter(this, MyPlayer.ExitDelay, volume.Name);
    }

    private void EnterDoor(GameObject volume)
    {
        if (SceneChange.ShowLoadingScreen(this) is { } screen) World.Destroy(screen, MyPlayer.DoorScreenTime);
        Log.Info("It's a door");
        if (volume.GetComponent<Door>() is not { } door)
        {
            Log.Warning($"The door volume '{volume.Name}' has no Door component.");
            return;
        }
        var controller = GetComponent<CharacterController>();
        if (controller is not null) controller.Enabled = false;
        door.MoveHere(Transform);
        if (controller is not null) controller.Enabled = true;
        if (World.TryGet<RoomConnector>() is { } connector) connector.CurrentEnvironment = door.AreaName;
    }
}
