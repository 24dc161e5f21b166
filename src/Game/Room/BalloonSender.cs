using System.Globalization;
using System.Runtime.CompilerServices;
using Pilgrimage.Game.Core;
using Pilgrimage.Platform.Engine;

namespace Pilgrimage.Game.Room;

/// <summary>
/// Sends the local player's balloon: removes the previous one (held here by reference, so a name can never pick the
/// wrong object), then network-instantiates the new one at the camera rig. Removing the sender's copy removes it for
/// every player in the room.
/// </summary>
internal static class BalloonSender
{
    public const string CameraRigName = "CameraRig";

    // The last balloon sent, per world (tests run several clients in one process).
    private static readonly ConditionalWeakTable<World, StrongBox<GameObject?>> Last = [];

    /// <summary>Sends the balloon of the template; before the avatar exists only the panel closes.</summary>
    public static void Send(Component button, string templateName, float scale, Func<SceneUI, GameObject?> panel)
    {
        var world = button.World;
        var sceneUi = LocalAvatar.Interface(world);
        var avatar = LocalAvatar.Rig(world);
        if (!world.Room.InRoom || avatar is null)
        {
            button.Log.Info($"No avatar in a room yet; '{templateName}' is not sent.");
            sceneUi?.ClosePanel(panel(sceneUi));
            return;
        }

        SoundEffects.Play(button, "popups");
        var last = Last.GetOrCreateValue(world);
        if (last.Value is { IsAlive: true } previous) world.Destroy(previous);
        last.Value = null;

        var id = Random.Shared.Next(0, 999999).ToString(CultureInfo.InvariantCulture);
        if (world.TryGet<GameManager>() is { } gameManager) gameManager.BalloonId = id;

        if (world.Catalogue.GetTemplate(templateName) is null) button.Log.Error($"No balloon template named '{templateName}'.");
        else
        {
            var rig = world.Find(CameraRigName)?.Transform ?? avatar.Transform;
            var balloon = world.Room.Instantiate(templateName, rig.Position, rig.Rotation);
            if (balloon is not null)
            {
                balloon.Name = id;
                balloon.Transform.LocalScale = new System.Numerics.Vector3(scale);
                last.Value = balloon;
            }
        }
        if (sceneUi is not null) sceneUi.ClosePanel(panel(sceneUi));
        else button.Log.Warning("No SceneUI to close the panel.");
    }
}
