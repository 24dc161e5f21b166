using System.Numerics;
using Pilgrimage.Platform.Rendering;

namespace Pilgrimage.Desktop.Rendering;

/// <summary>A unit mesh as a list of triangles (three corners each) with a normal per corner.</summary>
public sealed record UnitMesh(Vector3[] Positions, Vector3[] Normals)
{
    public int TriangleCount => Positions.Length / 3;
}

/// <summary>
/// Low-poly unit meshes for the shape kinds (made in code, so no window is needed) and the matrices that size them to a
/// shape. A capsule is an open tube between two half spheres. Software GL pays per vertex, so the counts stay small.
/// </summary>
public sealed class ShapeMeshes
{
    private const int Segments = 14;
    private const int Rings = 8;

    public UnitMesh Cube { get; } = MakeCube();
    public UnitMesh Plane { get; } = MakePlane();
    public UnitMesh Sphere { get; } = MakeSphere(0, Rings);
    public UnitMesh TopHalf { get; } = MakeSphere(0, Rings / 2);
    public UnitMesh BottomHalf { get; } = MakeSphere(Rings / 2, Rings);
    public UnitMesh Cylinder { get; } = MakeTube(caps: true);
    public UnitMesh Tube { get; } = MakeTube(caps: false);

    /// <summary>The most parts a shape is made of.</summary>
    public const int MaxParts = 3;

    /// <summary>Fills <paramref name="into"/> with the meshes that make up a shape, each with the matrix from mesh space to the object's space; returns how many.</summary>
    public int Parts(Shape shape, Span<(UnitMesh Mesh, Matrix4x4 ToObject)> into)
    {
        var at = Matrix4x4.CreateTranslation(shape.Offset);
        var r = MathF.Max(0, shape.Radius);
        switch (shape.Kind)
        {
            case ShapeKind.Box:
                into[0] = (Cube, Matrix4x4.CreateScale(shape.Size) * at);
                return 1;
            case ShapeKind.Plane:
                into[0] = (Plane, Matrix4x4.CreateScale(shape.Size.X, 1, shape.Size.Z) * at);
                return 1;
            case ShapeKind.Sphere:
                into[0] = (Sphere, Matrix4x4.CreateScale(2 * r) * at);
                return 1;
            case ShapeKind.Cylinder:
                into[0] = (Cylinder, Matrix4x4.CreateScale(2 * r, MathF.Max(0, shape.Height), 2 * r) * at);
                return 1;
            case ShapeKind.Capsule:
            {
                var half = MathF.Max(shape.Height, 2 * r) / 2 - r;
                var n = 0;
                if (half > 0) into[n++] = (Tube, Matrix4x4.CreateScale(2 * r, 2 * half, 2 * r) * at);
                into[n++] = (TopHalf, Matrix4x4.CreateScale(2 * r) * Matrix4x4.CreateTranslation(0, half, 0) * at);
                into[n++] = (BottomHalf, Matrix4x4.CreateScale(2 * r) * Matrix4x4.CreateTranslation(0, -half, 0) * at);
                return n;
            }
            default:
                return 0;
        }
    }

    private sealed class Builder
    {
        private readonly List<Vector3> _p = [];
        private readonly List<Vector3> _n = [];

        public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 na, Vector3 nb, Vector3 nc)
        {
            _p.AddRange([a, b, c]);
            _n.AddRange([na, nb, nc]);
        }

        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 na, Vector3 nb, Vector3 nc, Vector3 nd)
        {
            Triangle(a, b, c, na, nb, nc);
            Triangle(a, c, d, na, nc, nd);
        }

        public UnitMesh Build() => new([.. _p], [.. _n]);
    }

    private static UnitMesh MakeCube()
    {
        var b = new Builder();
        foreach (var n in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
        {
            // Two axes across the face, half a unit from the centre.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            var c = n * 0.5f;
            u *= 0.5f;
            v *= 0.5f;
            b.Quad(c - u - v, c + u - v, c + u + v, c - u + v, n, n, n, n);
        }
        return b.Build();
    }

    private static UnitMesh MakePlane()
    {
        var b = new Builder();
        var n = Vector3.UnitY;
        b.Quad(new(-0.5f, 0, -0.5f), new(0.5f, 0, -0.5f), new(0.5f, 0, 0.5f), new(-0.5f, 0, 0.5f), n, n, n, n);
        return b.Build();
    }

    // Rings fromRing..toRing of a sphere of radius 0.5, ring 0 at the top pole; smooth normals.
    private static UnitMesh MakeSphere(int fromRing, int toRing)
    {
        var b = new Builder();
        static Vector3 At(int ring, int segment)
        {
            var theta = MathF.PI * ring / Rings;
            var phi = MathF.Tau * segment / Segments;
            return new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
        }
        for (var ring = fromRing; ring < toRing; ring++)
            for (var s = 0; s < Segments; s++)
            {
                Vector3 a = At(ring, s), c = At(ring + 1, s), d = At(ring + 1, s + 1), e = At(ring, s + 1);
                if (ring == 0) b.Triangle(a * 0.5f, c * 0.5f, d * 0.5f, a, c, d);
                else if (ring == Rings - 1) b.Triangle(a * 0.5f, c * 0.5f, e * 0.5f, a, c, e);
                else b.Quad(a * 0.5f, c * 0.5f, d * 0.5f, e * 0.5f, a, c, d, e);
            }
        return b.Build();
    }

    // A tube of radius 0.5 from y = -0.5 to 0.5, with or without its end disks.
    private static UnitMesh MakeTube(bool caps)
    {
        var b = new Builder();
        static Vector3 Rim(int s) => new(MathF.Cos(MathF.Tau * s / Segments), 0, MathF.Sin(MathF.Tau * s / Segments));
        var up = new Vector3(0, 0.5f, 0);
        for (var s = 0; s < Segments; s++)
        {
            Vector3 n0 = Rim(s), n1 = Rim(s + 1);
            Vector3 p0 = n0 * 0.5f, p1 = n1 * 0.5f;
            b.Quad(p0 - up, p1 - up, p1 + up, p0 + up, n0, n1, n1, n0);
            if (!caps) continue;
            b.Triangle(up, p0 + up, p1 + up, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY);
            b.Triangle(-up, p1 - up, p0 - up, -Vector3.UnitY, -Vector3.UnitY, -Vector3.UnitY);
        }
        return b.Build();
    }
}
