using System.Numerics;
using Pilgrimage.Game.Room;
using Pilgrimage.Platform.Engine;

namespace Pilgrimage.Game.Player;

/// <summary>
/// On the ideal camera position: when something solid stands between the watched point and it, the camera's target
/// point moves in front of the nearest blocking surface, or to the close-up point when that is nearer the watched
/// point, so the camera never ends inside a wall. When that leaves no room between the avatar and the wall (its back
/// against it), the point rises above the avatar's head instead of ending inside the avatar. Trigger volumes and the
/// local avatar never block the view.
/// </summary>
public sealed class CamCollisionDetection : Component
{
    /// <summary>How far in front of a blocking surface the camera stays (more than its near plane).</summary>
    public const float SurfaceMargin = 0.3f;

    /// <summary>The least distance from the watched point that keeps the camera out of the avatar's body.</summary>
    public const float MinViewDistance = 0.9f;

    private const float RiseHeight = 1.4f;
    private const float RiseBack = 0.8f;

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
        if (Vector3.Distance(watched, target) < MinViewDistance) target = Above(watched, Transform.Position, avatar) ?? target;
        camTarget.Transform.Position = target;
    }

    // Over the avatar's head, as far back toward the ideal position as the room allows; null when nothing is gained.
    private Vector3? Above(Vector3 watched, Vector3 ideal, GameObject? avatar)
    {
        var raised = ClearUpTo(watched, watched + Vector3.UnitY * RiseHeight, avatar) ?? watched + Vector3.UnitY * RiseHeight;
        var back = ideal - watched;
        back.Y = 0;
        if (back.LengthSquared() > 1e-6f)
        {
            var wanted = raised + Vector3.Normalize(back) * RiseBack;
            raised = ClearUpTo(raised, wanted, avatar) ?? wanted;
        }
        return Vector3.Distance(watched, raised) >= MinViewDistance ? raised : null;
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
