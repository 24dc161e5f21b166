using System.Numerics;
using Raylib_cs;
using Color = Pilgrimage.Platform.Mathx.Color;

namespace Pilgrimage.Desktop;

/// <summary>
/// Lit triangles gathered into one dynamic mesh and drawn with one call: software GL pays dearly per draw call, far less
/// per vertex. Each corner is lit on the CPU by a sun and a sky-to-ground ambient term, and takes the shape's colour.
/// </summary>
public sealed unsafe class ShapeBatch : IDisposable
{
    // The sun stands high behind the viewer's left shoulder (in Raylib's mirrored space it shines toward -X).
    private static readonly Vector3 TowardSun = -Vector3.Normalize(new Vector3(-0.45f, -1f, 0.6f));

    private readonly Material _material = Raylib.LoadMaterialDefault();
    private Mesh _mesh;
    private int _capacity;
    private int _count;

    public ShapeBatch(int capacity = 65536) => Allocate(capacity);

    public int VertexCount => _count;

    public void Clear() => _count = 0;

    /// <summary>Adds a mesh placed by a row-vector matrix into Raylib's world, in a colour.</summary>
    public void Add(UnitMesh mesh, Matrix4x4 model, Color color)
    {
        var positions = mesh.Positions;
        var normals = mesh.Normals;
        if (_count + positions.Length > _capacity) Grow(_count + positions.Length);
        Matrix4x4.Invert(model, out var inverse);
        var normalMatrix = Matrix4x4.Transpose(inverse);
        var a = Channel(color.A);
        var v = _mesh.Vertices + (_count * 3);
        var c = _mesh.Colors + (_count * 4);
        for (var i = 0; i < positions.Length; i++)
        {
            var p = Vector3.Transform(positions[i], model);
            *v++ = p.X; *v++ = p.Y; *v++ = p.Z;
            var n = Vector3.Normalize(Vector3.TransformNormal(normals[i], normalMatrix));
            var light = 0.465f + (0.085f * n.Y) + (0.55f * MathF.Max(0, Vector3.Dot(n, TowardSun)));
            *c++ = Channel(color.R * light); *c++ = Channel(color.G * light); *c++ = Channel(color.B * light); *c++ = a;
        }
        _count += positions.Length;
    }

    /// <summary>Draws what was added since the last clear; call inside BeginMode3D.</summary>
    public void Draw()
    {
        if (_count == 0) return;
        Raylib.UpdateMeshBuffer(_mesh, 0, _mesh.Vertices, _count * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(_mesh, 3, _mesh.Colors, _count * 4, 0);
        var part = _mesh;
        part.VertexCount = _count;
        part.TriangleCount = _count / 3;
        Raylib.DrawMesh(part, _material, Matrix4x4.Identity);
    }

    private static byte Channel(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

    private void Allocate(int capacity)
    {
        _capacity = capacity;
        _mesh = new Mesh(capacity, capacity / 3)
        {
            Vertices = (float*)Raylib.MemAlloc((uint)(capacity * 3 * sizeof(float))),
            TexCoords = (float*)Raylib.MemAlloc((uint)(capacity * 2 * sizeof(float))),
            Colors = (byte*)Raylib.MemAlloc((uint)(capacity * 4)),
        };
        Raylib.UploadMesh(ref _mesh, true);
    }

    private void Grow(int needed)
    {
        var old = _mesh;
        var oldCount = _count;
        var capacity = _capacity;
        while (capacity < needed) capacity *= 2;
        Allocate(capacity);
        Buffer.MemoryCopy(old.Vertices, _mesh.Vertices, (long)capacity * 3 * sizeof(float), (long)oldCount * 3 * sizeof(float));
        Buffer.MemoryCopy(old.Colors, _mesh.Colors, (long)capacity * 4, (long)oldCount * 4);
        Raylib.UnloadMesh(old);
    }

    public void Dispose() => Raylib.UnloadMesh(_mesh);
}
