using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Mathx;

namespace Pilgrimage.Game.Player;

/// <summary>Turns its object about the vertical to the heading of another every frame: the minimap's marker shows where the camera looks.</summary>
public sealed class MapHeading : Component
{
    public Transform? heading;

    protected override void LateUpdate(float dt)
    {
        if (heading is null || !heading.GameObject.IsAlive) return;
        var ahead = heading.Forward with { Y = 0 };
        if (ahead.LengthSquared() > 1e-6f) Transform.Rotation = Rotations.LookRotation(ahead, Rotations.Up);
    }
}
