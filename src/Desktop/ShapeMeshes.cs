/*
 * Generates four unit-size meshes once and reuses them for shapes of differing sizes. Parts picks
 * meshes by kind and pairs each with a matrix that sizes it about the object's origin, then moves
 * it by the shape's offset. Generating a mesh uploads it to the GPU, so Raylib's window must be
 * open from construction until Dispose.
 */
using System.Numerics;
using Pilgrimage.Platform.Rendering;
using Raylib_cs;

namespace Pilgrimage.Desktop;

/// <summary>Unit meshes for the shape kinds, made once, and the mesh-space matrices that size them to a shape.</summary>
public sealed class ShapeMeshes : IDisposable
{
    private readonly Mesh _cube = Raylib.GenMeshCube(1, 1, 1);
    private readonly Mesh _sphere = Raylib.GenMeshSphere(0.5f, 16, 24);
    private readonly Mesh _cylinder = Raylib.GenMeshCylinder(0.5f, 1, 24); // its base stands at y = 0
    private readonly Mesh _plane = Raylib.GenMeshPlane(1, 1, 1, 1);

    /// <summary>The meshes that make up a shape, each with the matrix from mesh space to the object's space.</summary>
    public IEnumerable<(Mesh Mesh, Matrix4x4 ToObject)> Parts(Shape shape)
    {
        var at = Matrix4x4.CreateTranslation(shape.Offset);
        var r = MathF.Max(0, shape.Radius);
        switch (shape.Kind)
        {
            case ShapeKind.Box:
                yield return (_cube, Matrix4x4.CreateScale(shape.Size) * at);
                break;
            case ShapeKind.Plane:
                yield return (_plane, Matrix4x4.CreateScale(shape.Size.X, 1, shape.Size.Z) * at);
                break;
            case ShapeKind.Sphere:
                yield return (_sphere, Matrix4x4.CreateScale(2 * r) * at);
                break;
            case ShapeKind.Cylinder:
                yield return (_cylinder, Standing(r, shape.Height) * at);
                break;
            case ShapeKind.Capsule:
            {
                // Height includes the round ends, so it is raised to at least the diameter. Radius
                // 0.5 and height 2 give half = 0.5: a cylinder 1 tall with spheres centred at 0.5
                // and -0.5, spanning -1 to 1. At height 1 or less, half is 0, the cylinder is left
                // out and the spheres coincide.
                var h = MathF.Max(shape.Height, 2 * r);
                var half = h / 2 - r;
                if (half > 0) yield return (_cylinder, Standing(r, 2 * half) * at);
                yield return (_sphere, Matrix4x4.CreateScale(2 * r) * Matrix4x4.CreateTranslation(0, half, 0) * at);
                yield return (_sphere, Matrix4x4.CreateScale(2 * r) * Matrix4x4.CreateTranslation(0, -half, 0) * at);
                break;
            }
        }
    }

    /// <summary>
    /// Row vectors take the left matrix first: the cylinder is scaled from its base, then lowered
    /// by half its height to centre it on the origin.
    /// </summary>
    private static Matrix4x4 Standing(float radius, float height) =>
        Matrix4x4.CreateScale(2 * radius, height, 2 * radius) * Matrix4x4.CreateTranslation(0, -height / 2, 0);

    public void Dispose()
    {
        Raylib.UnloadMesh(_cube);
        Raylib.UnloadMesh(_sphere);
        Raylib.UnloadMesh(_cylinder);
        Raylib.UnloadMesh(_plane);
    }
}
