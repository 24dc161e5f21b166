using System.Numerics;

namespace Pilgrimage.Platform.Physics;

/// <summary>A volume in world space: an oriented box, or a capsule (a sphere when both ends meet).</summary>
internal readonly struct ShapeVolume
{
    public readonly bool IsBox;
    public readonly Vector3 Center;
    public readonly Vector3 AxisX, AxisY, AxisZ;
    public readonly Vector3 Half;
    public readonly Vector3 A, B;
    public readonly float Radius;

    private ShapeVolume(bool isBox, Vector3 center, Quaternion rotation, Vector3 half, Vector3 a, Vector3 b, float radius)
    {
        IsBox = isBox;
        Center = center;
        AxisX = Vector3.Transform(Vector3.UnitX, rotation);
        AxisY = Vector3.Transform(Vector3.UnitY, rotation);
        AxisZ = Vector3.Transform(Vector3.UnitZ, rotation);
        Half = half;
        A = a;
        B = b;
        Radius = radius;
    }

    public static ShapeVolume Box(Vector3 center, Quaternion rotation, Vector3 half) => new(true, center, rotation, half, center, center, 0);
    public static ShapeVolume Capsule(Vector3 a, Vector3 b, float radius) => new(false, (a + b) / 2, Quaternion.Identity, Vector3.Zero, a, b, radius);

    public Vector3 Axis(int i) => i == 0 ? AxisX : i == 1 ? AxisY : AxisZ;
    public float HalfOn(int i) => i == 0 ? Half.X : i == 1 ? Half.Y : Half.Z;

    /// <summary>The point of the box nearest to p.</summary>
    public Vector3 ClosestOnBox(Vector3 p)
    {
        var d = p - Center;
        var result = Center;
        for (var i = 0; i < 3; i++)
        {
            var ax = Axis(i);
            result += ax * Math.Clamp(Vector3.Dot(d, ax), -HalfOn(i), HalfOn(i));
        }
        return result;
    }

    /// <summary>Half-width of the box along a world direction.</summary>
    public float ProjectedRadius(Vector3 dir) =>
        Half.X * MathF.Abs(Vector3.Dot(AxisX, dir)) + Half.Y * MathF.Abs(Vector3.Dot(AxisY, dir)) + Half.Z * MathF.Abs(Vector3.Dot(AxisZ, dir));
}
