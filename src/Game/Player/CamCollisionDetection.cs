using System.Numerics;
using Pilgrimage.Game.Room;
using Pilgrimage.Platform.Engine;

namespace Pilgrimage.Game.Player;

/// <summary>
/// On the ideal camera position: when something solid stands between the watched point and it, the camera's target
/// point moves in front of the nearest blocking surface, or to the close-up point when that is nearer the watched
/// point, so the camera never ends inside a wall. Trigger volumes and the local avatar never block the view.
/// </summary>
public sealed class CamCollisionDetection : Component
{
    /// <summary>How far in front of a blocking surface the camera stays (more than its near plane).</summary>
    public const float SurfaceMargin = 0.3f;

    public GameObject? camTarget;
    public GameObject? closePoint;
    public GameObject? lookTarget;

    protected override void Update(float dt)
    {
        if (camTarget is null || lookTarget is null) return;
        var avatar = RoomConnector.instance is { IsLive: true } rc && GameObject.Exists(rc.playerRig) ? rc.playerRig : null;
        var watched = lookTarget.Transform.Position;
        var target = Transform.Position;
        if (ClearUpTo(watched, target, avatar) is { } inFront)
        {
            target = inFront;
            if (closePoint is not null)
            {
                var close = closePoint.Transform.Position;
                if (Vector3.Distance(watched, close) < Vector3.Distance(watched, inFront)) target = ClearUpTo(watched, close, avatar) ?? close;
            }
        }
        camTarget.Transform.Position = target;
    }

    // The first point in front of the surface that blocks the line from the watched point to the wanted point; null when clear.
    private Vector3? ClearUpTo(Vector3 watched, Vector3 wanted, GameObject? avatar)
    {
        if (!World.Physics.Linecast(watched, wanted, out var hit, ignore: avatar)) return null;
        var along = wanted - watched;
        var length = along.Length();
        if (length < 1e-5f) return watched;
        return watched + along / length * MathF.Max(0, hit.Distance - SurfaceMargin);
    }
}
