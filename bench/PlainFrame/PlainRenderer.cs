/*
 * Draws a world's shapes part by part, to compare with the game's renderer. Within a frame Draw
 * comes first: it fills a texture for each map view, begins the frame and draws the screen
 * camera's scene. DrawViews then pastes those textures on top, and the caller ends the frame.
 * Construction, drawing and Dispose need an open window, because the meshes, shader and textures
 * live in its graphics context.
 */
using System.Numerics;
using Camera = Pilgrimage.Platform.Rendering.Camera;
using Pilgrimage.Desktop.Rendering;
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Rendering;
using Pilgrimage.Platform.Ui;
using Raylib_cs;

namespace Pilgrimage.Bench;

/// <summary>
/// The same scene drawn the ordinary Raylib way, as a yardstick: Raylib's own generated meshes uploaded once, one
/// DrawMesh with a matrix per part, every part drawn in every pass (out of view or not), and the small map drawn again in
/// full every frame. It lights with the game's shader so that both pay the same per vertex.
/// </summary>
public sealed unsafe class PlainRenderer : IDisposable
{
    /// <summary>
    /// Unit sizes let a shape's size serve as its scale; with radius 0.5, a scale of 2 * r gives
    /// radius r.
    /// </summary>
    private readonly Mesh _cube = Raylib.GenMeshCube(1, 1, 1);
    private readonly Mesh _plane = Raylib.GenMeshPlane(1, 1, 1, 1);
    private readonly Mesh _sphere = Raylib.GenMeshSphere(0.5f, 8, 14);
    private readonly Mesh _half = Raylib.GenMeshHemiSphere(0.5f, 4, 14);
    private readonly Mesh _cylinder = Raylib.GenMeshCylinder(0.5f, 1, 14);
    private readonly Shader _shader;
    private readonly Dictionary<CameraView, RenderTexture2D> _views = [];
    private Material _material;

    public PlainRenderer()
    {
        _shader = Raylib.LoadShaderFromMemory(GpuMeshes.VertexShader, GpuMeshes.FragmentShader);
        var toward = GpuMeshes.TowardSun;
        Raylib.SetShaderValue(_shader, Raylib.GetShaderLocation(_shader, "towardSun"), &toward, ShaderUniformDataType.Vec3);
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
    }

    /// <summary>Draws the small maps into their textures, then (between BeginDrawing and EndDrawing) the screen camera's picture.</summary>
    public Camera? Draw(World world, Action beginDrawing)
    {
        foreach (var view in world.FindObjectsOfType<CameraView>())
        {
            if (view.Camera is not { } mapCamera || view.GameObject.GetComponent<RectTransform>()?.ScreenRect is not { } rect) continue;
            // Created when a view first has a rectangle, then reused until Dispose; a width of 0.4
            // truncates to 0, hence the minimum of 1.
            if (!_views.TryGetValue(view, out var target))
                _views[view] = target = Raylib.LoadRenderTexture(Math.Max(1, (int)rect.Width), Math.Max(1, (int)rect.Height));
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(Colors.ToRaylib(mapCamera.Background));
            DrawScene(world, mapCamera);
            Raylib.EndTextureMode();
        }
        // Begun before the camera check, so even a null return leaves a frame open for the caller
        // to end.
        beginDrawing();
        // The greatest Depth wins; the sort is stable, so on a tie the last one found does.
        var camera = world.FindObjectsOfType<Camera>().Where(c => c.Enabled && !c.ToView).OrderBy(c => c.Depth).LastOrDefault();
        if (camera is null) return null;
        Raylib.ClearBackground(Colors.ToRaylib(camera.Background));
        DrawScene(world, camera);
        return camera;
    }

    /// <summary>Puts the small maps' pictures where their views are (after the interface).</summary>
    public void DrawViews(int screenHeight)
    {
        foreach (var (view, target) in _views)
        {
            if (view.GameObject.GetComponent<RectTransform>()?.ScreenRect is not { } r) continue;
            // Render textures are stored bottom up, so the negative height flips them. The view's
            // Y counts from the screen's bottom: Y 20 and height 200 on a 720 screen put the top
            // at 500.
            Raylib.DrawTextureRec(target.Texture, new Rectangle(0, 0, target.Texture.Width, -target.Texture.Height),
                new Vector2(r.X, screenHeight - (r.Y + r.Height)), Raylib_cs.Color.White);
        }
    }

    private void DrawScene(World world, Camera camera)
    {
        Raylib.BeginMode3D(Renderer.ToRaylibCamera(camera));
        Rlgl.DisableBackfaceCulling();
        foreach (var shape in world.FindObjectsOfType<Shape>())
        {
            if (!shape.Enabled || shape.Color.A <= 0) continue;
            // Matrices apply left to right, so the X mirror comes last, in world space. A mirror
            // reverses triangle winding; with culling off, the faces are drawn either way.
            var toWorld = shape.Transform.LocalToWorld * Matrix4x4.CreateScale(-1, 1, 1);
            _material.Maps[(int)MaterialMapIndex.Albedo].Color = Colors.ToRaylib(shape.Color);
            var at = Matrix4x4.CreateTranslation(shape.Offset);
            var r = shape.Radius;
            switch (shape.Kind)
            {
                case ShapeKind.Box: Part(_cube, Matrix4x4.CreateScale(shape.Size) * at, toWorld); break;
                case ShapeKind.Plane: Part(_plane, Matrix4x4.CreateScale(shape.Size.X, 1, shape.Size.Z) * at, toWorld); break;
                case ShapeKind.Sphere: Part(_sphere, Matrix4x4.CreateScale(2 * r) * at, toWorld); break;
                case ShapeKind.Cylinder:
                    // The mesh stands on y = 0, so it is lowered by half before scaling to centre
                    // it.
                    Part(_cylinder, Matrix4x4.CreateTranslation(0, -0.5f, 0) * Matrix4x4.CreateScale(2 * r, shape.Height, 2 * r) * at, toWorld);
                    break;
                case ShapeKind.Capsule:
                    // Half the straight part's length: height 2 and radius 0.5 give 0.5, so the
                    // caps sit at +0.5 and -0.5. A height below 2 * r gives 0, a plain sphere.
                    var half = MathF.Max(shape.Height, 2 * r) / 2 - r;
                    Part(_cylinder, Matrix4x4.CreateTranslation(0, -0.5f, 0) * Matrix4x4.CreateScale(2 * r, 2 * half, 2 * r) * at, toWorld);
                    Part(_half, Matrix4x4.CreateScale(2 * r) * Matrix4x4.CreateTranslation(0, half, 0) * at, toWorld);
                    // The half turn must precede the shift, or this cap would land at the top.
                    Part(_half, Matrix4x4.CreateScale(2 * r) * Matrix4x4.CreateRotationX(MathF.PI) * Matrix4x4.CreateTranslation(0, -half, 0) * at, toWorld);
                    break;
            }
        }
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
    }

    /// <summary>
    /// System.Numerics keeps translation in the bottom row, Raylib in the last column, hence the
    /// transpose.
    /// </summary>
    private void Part(Mesh mesh, Matrix4x4 toObject, Matrix4x4 toWorld) =>
        Raylib.DrawMesh(mesh, _material, Matrix4x4.Transpose(toObject * toWorld));

    public void Dispose()
    {
        foreach (var t in _views.Values) Raylib.UnloadRenderTexture(t);
        foreach (var m in new[] { _cube, _plane, _sphere, _half, _cylinder }) Raylib.UnloadMesh(m);
        Raylib.MemFree(_material.Maps);
        Raylib.UnloadShader(_shader);
    }
}
