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

    /// <summary>The radius of a sphere about <see cref="Center"/> that holds the whole volume.</summary>
    public readonly float Bound;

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
        Bound = isBox ? half.Length() : Vector3.Distance(a, b) * 0.5f + radius;
    }

    /// <summary>True when the bounding spheres of the two volumes are apart, so the volumes cannot touch.</summary>
    public static bool FarApart(in ShapeVolume a, in ShapeVolume b)
    {
        var reach = a.Bound + b.Bound + 1e-3f;
        if (Vector3.DistanceSquared(a.Center, b.Center) > reach * reach) return true;
        // A long box (a floor, a wall) has a loose sphere: try its own axes as separating axes too.
        if (a.IsBox && !b.IsBox) return CapsuleOutsideBox(b, a);
        if (b.IsBox && !a.IsBox) return CapsuleOutsideBox(a, b);
        return false;
    }

    private static bool CapsuleOutsideBox(in ShapeVolume capsule, in ShapeVolume box)
    {
        var rel = capsule.Center - box.Center;
        var halfSegment = (capsule.B - capsule.A) * 0.5f;
        for (var i = 0; i < 3; i++)
        {
            var axis = box.Axis(i);
            var reach = box.HalfOn(i) + capsule.Radius + MathF.Abs(Vector3.Dot(halfSegment, axis)) + 1e-3f;
            if (MathF.Abs(Vector3.Dot(rel, axis)) > reach) return true;
        }
        return false;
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
