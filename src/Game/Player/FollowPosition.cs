/*
 * Closes a share of the gap to its target on each physics step.
 */
using Pilgrimage.Platform.Engine;

namespace Pilgrimage.Game.Player;

/// <summary>Eases toward a point every physics step, without turning.</summary>
public sealed class FollowPosition : Component
{
    public Transform? positionTarget;
    public float speed = 50f;

    protected override void FixedUpdate(float dt)
    {
        if (positionTarget is null) return;
        // Capped at 1 to prevent overshoot: 50 * 0.02 already gives 1.
        var t = Math.Clamp(speed * dt, 0f, 1f);
        Transform.Position += (positionTarget.Position - Transform.Position) * t;
    }
}
