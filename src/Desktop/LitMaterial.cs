using System.Numerics;
using Raylib_cs;

namespace Pilgrimage.Desktop;

/// <summary>A small lighting shader: one sun and a sky-to-ground ambient term, per pixel, on the mesh's colour.</summary>
public sealed unsafe class LitMaterial : IDisposable
{
    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec3 fragNormal;
        void main() {
            fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentShader = """
        #version 330
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        uniform vec3 sunDirection;
        out vec4 finalColor;
        void main() {
            vec3 n = normalize(fragNormal);
            float sun = max(dot(n, -sunDirection), 0.0);
            float sky = 0.5 + 0.5 * n.y;
            float light = 0.38 + 0.17 * sky + 0.55 * sun;
            finalColor = vec4(colDiffuse.rgb * light, colDiffuse.a);
        }
        """;

    private Material _material;

    public LitMaterial()
    {
        var shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        _material = Raylib.LoadMaterialDefault();
        if (Raylib.IsShaderValid(shader))
        {
            _material.Shader = shader;
            // The sun stands high behind the viewer's left shoulder (in Raylib's mirrored space).
            var sun = Vector3.Normalize(new Vector3(-0.45f, -1f, 0.6f));
            Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "sunDirection"), sun, ShaderUniformDataType.Vec3);
            IsLit = true;
        }
    }

    /// <summary>False when the shader did not compile: shapes are drawn in flat colours.</summary>
    public bool IsLit { get; }

    public Material WithColor(Color color)
    {
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
        return _material;
    }

    public void Dispose()
    {
        if (IsLit) Raylib.UnloadShader(_material.Shader);
    }
}
