using Pilgrimage.Game.Room;
using Pilgrimage.Platform.Engine;

namespace Pilgrimage.Game.Player;

/// <summary>
/// On the ideal camera position: when something solid stands between it and the watched point, the camera's target
/// point moves to the close-up point. Trigger volumes and the local avatar never block the view.
/// </summary>
public sealed class CamCollisionDetection : Component
{
    public GameObject? camTarget;
    public GameObject? closePoint;
    public GameObject? lookTarget;

    protected override void Update(float dt)
    {
        if (camTarget is null || lookTarget is null) return;
        var avatar = RoomConnector.instance?.playerRig;
        var blocked = World.Physics.Linecast(Transform.Position, lookTarget.Transform.Position, out _, ignore: GameObject.Exists(avatar) ? avatar : null);
        camTarget.Transform.Position = blocked && closePoint is not null ? closePoint.Transform.Position : Transform.Position;
    }
}
