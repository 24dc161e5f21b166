using System.Numerics;
using Raylib_cs;

namespace Pilgrimage.Desktop.Rendering;

/// <summary>
/// The unit meshes uploaded once each, as indexed meshes with normals, and the material that lights them in a shader:
/// a sun and a sky-to-ground ambient term, in the colour of the shape being drawn. Nothing is done per vertex in C#.
/// </summary>
public sealed unsafe class GpuMeshes : IDisposable
{
    public const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        uniform vec3 towardSun;
        out vec4 fragColor;
        void main()
        {
            vec3 n = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            float light = 0.465 + 0.085 * n.y + 0.55 * max(0.0, dot(n, towardSun));
            fragColor = vec4(clamp(colDiffuse.rgb * light, 0.0, 1.0), colDiffuse.a);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string FragmentShader = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;

    // The sun stands high behind the viewer's left shoulder (in Raylib's mirrored space it shines toward -X).
    public static readonly Vector3 TowardSun = -Vector3.Normalize(new Vector3(-0.45f, -1f, 0.6f));

    private readonly Dictionary<UnitMesh, Mesh> _uploaded = new(ReferenceEqualityComparer.Instance);
    private readonly Shader _shader;
    private Material _material;

    public GpuMeshes()
    {
        _shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        var toward = TowardSun;
        Raylib.SetShaderValue(_shader, Raylib.GetShaderLocation(_shader, "towardSun"), &toward, ShaderUniformDataType.Vec3);
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
    }

    /// <summary>Draws a unit mesh placed by a row-vector matrix into Raylib's world, in a colour.</summary>
    public void Draw(UnitMesh unit, Matrix4x4 model, Platform.Mathx.Color color)
    {
        if (!_uploaded.TryGetValue(unit, out var mesh)) _uploaded[unit] = mesh = Upload(unit);
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = Colors.ToRaylib(color);
        Raylib.DrawMesh(mesh, _material, Matrix4x4.Transpose(model)); // Raylib's matrices are column-vector ones
    }

    /// <summary>The corners a unit mesh draws (after sharing equal ones).</summary>
    public int VertexCount(UnitMesh unit) => _uploaded.TryGetValue(unit, out var mesh) ? mesh.VertexCount : unit.Positions.Length;

    private static Mesh Upload(UnitMesh unit)
    {
        var index = new Dictionary<(Vector3, Vector3), ushort>();
        var corners = new List<(Vector3 P, Vector3 N)>();
        var indices = new ushort[unit.Positions.Length];
        for (var i = 0; i < unit.Positions.Length; i++)
        {
            var key = (unit.Positions[i], unit.Normals[i]);
            if (!index.TryGetValue(key, out var k))
            {
                k = checked((ushort)corners.Count);
                index[key] = k;
                corners.Add(key);
            }
            indices[i] = k;
        }
        var mesh = new Mesh(corners.Count, indices.Length / 3)
        {
            Vertices = (float*)Raylib.MemAlloc((uint)(corners.Count * 3 * sizeof(float))),
            Normals = (float*)Raylib.MemAlloc((uint)(corners.Count * 3 * sizeof(float))),
            TexCoords = (float*)Raylib.MemAlloc((uint)(corners.Count * 2 * sizeof(float))),
            Indices = (ushort*)Raylib.MemAlloc((uint)(indices.Length * sizeof(ushort))),
        };
        for (var i = 0; i < corners.Count; i++)
        {
            var (p, n) = corners[i];
            mesh.Vertices[i * 3] = p.X; mesh.Vertices[i * 3 + 1] = p.Y; mesh.Vertices[i * 3 + 2] = p.Z;
            mesh.Normals[i * 3] = n.X; mesh.Normals[i * 3 + 1] = n.Y; mesh.Normals[i * 3 + 2] = n.Z;
            mesh.TexCoords[i * 2] = 0; mesh.TexCoords[i * 2 + 1] = 0;
        }
        for (var i = 0; i < indices.Length; i++) mesh.Indices[i] = indices[i];
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    public void Dispose()
    {
        foreach (var mesh in _uploaded.Values) Raylib.UnloadMesh(mesh);
        _uploaded.Clear();
        Raylib.MemFree(_material.Maps);
        Raylib.UnloadShader(_shader);
    }
}
