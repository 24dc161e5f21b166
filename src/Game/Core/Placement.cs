using System.Numerics;
using Pilgrimage.Platform.Engine;

namespace Pilgrimage.Game.Core;

/// <summary>A world position and rotation, copied from an object at one moment.</summary>
public readonly record struct Placement(Vector3 Position, Quaternion Rotation)
{
    public static Placement Of(Transform t) => new(t.Position, t.Rotation);
}
