using System.Numerics;
using Pilgrimage.Platform.Engine;

namespace Pilgrimage.Game.Player;

/// <summary>Moves its object once, when it starts, by a random offset of at most fX, fY and fZ along the world axes.</summary>
public sealed class PosRandomizer : Component
{
    public float fX = 5f;
    public float fY;
    public float fZ = 5f;

    protected override void Start()
    {
        var x = Between(fX);
        var y = Between(fY);
        var z = Between(fZ);
        Transform.Position += new Vector3(x, y, z);
    }

    private static float Between(float f) => (float)(Random.Shared.NextDouble() * 2 - 1) * f;
}
