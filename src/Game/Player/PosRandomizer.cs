using System.Numerics;
using Pilgrimage.Platform.Engine;

namespace Pilgrimage.Game.Player;

/// <summary>Moves its object once, when it starts, by a random offset of at most RangeX, RangeY and RangeZ along the world axes.</summary>
public sealed class PosRandomizer : Component
{
    public float RangeX = 5f;
    public float RangeY;
    public float RangeZ = 5f;

    protected override void Start()
    {
        var x = Between(RangeX);
        var y = Between(RangeY);
        var z = Between(RangeZ);
        Transform.Position += new Vector3(x, y, z);
    }

    private static float Between(float f) => (float)(Random.Shared.NextDouble() * 2 - 1) * f;
}
