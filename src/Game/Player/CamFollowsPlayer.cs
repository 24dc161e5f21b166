using System.Numerics;
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Mathx;

namespace Pilgrimage.Game.Player;

/// <summary>Eases toward a target point (plus an offset) every physics step and looks at a target.</summary>
public sealed class CamFollowsPlayer : Component
{
    public Transform? CameraTarget;
    public float SmoothSpeed = 10f;
    public Vector3 Distance;
    public Transform? LookTarget;

    protected override void FixedUpdate(float dt) => Ease(Math.Clamp(SmoothSpeed * dt, 0f, 1f));

    /// <summary>Puts the camera on its target at once (after a jump of the avatar, where easing would cross walls).</summary>
    public void Snap() => Ease(1f);

    private void Ease(float t)
    {
        if (CameraTarget is not null)
        {
            var target = CameraTarget.Position + Distance;
            Transform.Position += (target - Transform.Position) * t;
        }
        if (LookTarget is not null) Transform.Rotation = Rotations.LookRotation(LookTarget.Position - Transform.Position, Rotations.Up);
    }
}
