/*
 * Closes the share Speed * dt of the remaining gap each physics step, capped at 1: with Speed 50,
 * a 0.02 s step lands on the target.
 */
using Pilgrimage.Platform.Engine;

namespace Pilgrimage.Game.Player;

/// <summary>Eases toward a point every physics step, without turning.</summary>
public sealed class FollowPosition : Component
{
    public Transform? PositionTarget;
    public float Speed = 50f;

    protected override void FixedUpdate(float dt)
    {
        if (PositionTarget is null) return;
        var t = Math.Clamp(Speed * dt, 0f, 1f);
        Transform.Position += (PositionTarget.Position - Transform.Position) * t;
    }
}
