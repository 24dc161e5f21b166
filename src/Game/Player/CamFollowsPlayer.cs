using System.Numerics;
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Mathx;

namespace Pilgrimage.Game.Player;

/// <summary>Eases toward a target point (plus an offset) every physics step and looks at a target.</summary>
public sealed class CamFollowsPlayer : Component
{
    public Transform? cameraTarget;
    public float sSpeed = 10f;
    public Vector3 dist;
    public Transform? lookTarget;

    protected override void FixedUpdate(float dt) => Ease(Math.Clamp(sSpeed * dt, 0f, 1f));

    /// <summary>Puts the camera on its target at once (after a jump of the avatar, where easing would cross walls).</summary>
    public void Snap() => Ease(1f);

    private void Ease(float t)
    {
        if (cameraTarget is not null)
        {
            var target = cameraTarget.Position + dist;
            Transform.Position += (target - Transform.Position) * t;
        }
        if (lookTarget is not null) Transform.Rotation = Rotations.LookRotation(lookTarget.Position - Transform.Position, Rotations.Up);
    }
}
