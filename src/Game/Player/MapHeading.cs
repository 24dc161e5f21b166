using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Mathx;

namespace Pilgrimage.Game.Player;

/// <summary>Turns its object about the vertical to the heading of another every frame: the minimap's marker shows where the camera looks.</summary>
public sealed class MapHeading : Component
{
    public Transform? Heading;

    protected override void LateUpdate(float dt)
    {
        if (Heading is null || !Heading.GameObject.IsAlive) return;
        var ahead = Heading.Forward with { Y = 0 };
        if (ahead.LengthSquared() > 1e-6f) Transform.Rotation = Rotations.LookRotation(ahead, Rotations.Up);
    }
}
