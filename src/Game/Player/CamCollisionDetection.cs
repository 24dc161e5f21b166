using System.Numerics;
using Pilgrimage.Game.Room;
using Pilgrimage.Platform.Engine;

namespace Pilgrimage.Game.Player;

/// <summary>
/// On the ideal camera position: when something solid stands between the watched point and it, the camera's target
/// point moves in front of the nearest blocking surface, or to the close-up point when that is nearer the watched
/// point, so the camera never ends inside a wall. A wall as high as the avatar's eyes also holds the camera on the
/// avatar's side when the line to the ideal position passes over its top, so the camera never ends beyond it, and so
/// does a rail around the ground the avatar stands on, jumping or not. When
/// that leaves no room between the avatar and the wall (its back against it), the point rises above the avatar's head
/// instead of ending inside the avatar. Trigger volumes and the local avatar never block the view.
/// </summary>
public sealed class CamCollisionDetection : Component
{
    /// <summary>How far in front of a blocking surface the camera stays (more than its near plane).</summary>
    public const float SurfaceMargin = 0.3f;

    /// <summary>The least distance from the watched point that keeps the camera out of the avatar's body.</summary>
    public const float MinViewDistance = 0.9f;

    private const float RiseHeight = 1.4f;
    private const float RiseBack = 0.8f;

    // How far below the watched point the level line runs that finds the walls the camera may not pass over.
    private const float EyeDrop = 0.2f;

    // Walls and rails this high over the ground the avatar stands on enclose it; the ground is looked for this far
    // below the watched point (its height over the feet and a jump).
    private const float RailHeight = 1.1f;
    private const float GroundSearch = 3.2f;

    public GameObject? CameraTarget;
    public GameObject? ClosePoint;
    public GameObject? LookTarget;

    protected override void Update(float dt) => Place();

    /// <summary>Moves <see cref="CameraTarget"/> to where the camera may stand now.</summary>
    public void Place()
    {
        if (CameraTarget is null || LookTarget is null) return;
        var avatar = World.TryGet<RoomConnector>() is { IsLive: true } connector && GameObject.Exists(connector.PlayerRig) ? connector.PlayerRig : null;
        var watched = LookTarget.Transform.Position;
        var ideal = Transform.Position;
        var reach = LevelReach(watched, ideal, avatar);
        var target = Within(watched, ClearUpTo(watched, ideal, avatar) ?? ideal, reach);
        if (target != ideal && ClosePoint is not null)
        {
            var close = Within(watched, ClosePoint.Transform.Position, reach);
            if (Vector3.Distance(watched, close) < Vector3.Distance(watched, target)) target = ClearUpTo(watched, close, avatar) ?? close;
        }
        if (Vector3.Distance(watched, target) < MinViewDistance) target = Above(watched, ideal, avatar) ?? target;
        CameraTarget.Transform.Position = target;
    }

    // Over the avatar's head, as far back toward the ideal position as the room allows; null when nothing is gained.
    private Vector3? Above(Vector3 watched, Vector3 ideal, GameObject? avatar)
    {
        var raised = ClearUpTo(watched, watched + Vector3.UnitY * RiseHeight, avatar) ?? watched + Vector3.UnitY * RiseHeight;
        var back = ideal - watched;
        back.Y = 0;
        if (back.LengthSquared() > 1e-6f)
        {
            var (way, room) = RoomBehind(watched, Vector3.Normalize(back), avatar);
            var wanted = raised + way * room;
            raised = ClearUpTo(raised, wanted, avatar) ?? wanted;
        }
        return Vector3.Distance(watched, raised) >= MinViewDistance ? raised : null;
    }

    // Turns of the way back tried when a rail or wall stands right behind the avatar, nearest first.
    private static readonly float[] BackTurns = [0f, 45f, -45f, 90f, -90f, 135f, -135f];

    // The way back from the head with the most room, up to the rise's distance: straight back when it has that room,
    // else the nearest turn of it that has more. With the avatar's back to a rail or in a corner the camera so still
    // stands off to one side of the head, seeing the ground beyond it, not straight above it.
    private (Vector3 Way, float Room) RoomBehind(Vector3 watched, Vector3 back, GameObject? avatar)
    {
        var best = (Way: back, Room: -1f);
        foreach (var turn in BackTurns)
        {
            var way = Vector3.Transform(back, Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn * MathF.PI / 180f));
            var room = MathF.Min(RiseBack, LevelReach(watched, watched + (way * (RiseBack + SurfaceMargin)), avatar));
            if (room > best.Room + 0.05f) best = (way, room);
            if (best.Room >= RiseBack) break;
        }
        return best;
    }

    // How far the camera may stand from the watched point across the ground, toward the wanted point: up to the first
    // wall that a level line just below the watched point meets, so that a line passing over a wall's top does not
    // carry the camera beyond it.
    // A second line at rail height over the ground under the avatar does the same for the rails and parapets of the
    // place it stands on, also in the middle of a jump.
    private float LevelReach(Vector3 watched, Vector3 wanted, GameObject? avatar)
    {
        var across = wanted - watched;
        across.Y = 0;
        if (across.LengthSquared() < 1e-10f) return float.PositiveInfinity;
        var reach = ReachAlong(watched - (Vector3.UnitY * EyeDrop), across, avatar);
        if (World.Physics.Linecast(watched, watched - (Vector3.UnitY * GroundSearch), out var ground, ignore: avatar))
        {
            var rail = ground.Point.Y + RailHeight;
            if (rail < watched.Y - EyeDrop) reach = MathF.Min(reach, ReachAlong(watched with { Y = rail }, across, avatar));
        }
        return reach;
    }

    private float ReachAlong(Vector3 from, Vector3 across, GameObject? avatar) =>
        World.Physics.Linecast(from, from + across, out var hit, ignore: avatar) ? MathF.Max(0, hit.Distance - SurfaceMargin) : float.PositiveInfinity;

    // The point on the line from the watched point to the wanted one whose distance across the ground is at most reach.
    private static Vector3 Within(Vector3 watched, Vector3 wanted, float reach)
    {
        var along = wanted - watched;
        var across = MathF.Sqrt((along.X * along.X) + (along.Z * along.Z));
        return across <= reach ? wanted : watched + (along * (reach / across));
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
