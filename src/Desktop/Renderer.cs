using System.Numerics;
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Mathx;
using Pilgrimage.Platform.Rendering;
using Raylib_cs;
using Camera = Pilgrimage.Platform.Rendering.Camera;

namespace Pilgrimage.Desktop;

/// <summary>
/// Draws the world's shapes through its cameras: the screen cameras in order of depth, and each camera that draws into a
/// UI view into a texture of the view's size. Opaque shapes go in one batch, then the see-through ones in another.
/// </summary>
public sealed class Renderer : IDisposable
{
    private static readonly Raylib_cs.Color NoCamera = new(24, 24, 28, 255);

    private readonly ShapeMeshes _meshes = new();
    private readonly ShapeBatch _opaque = new();
    private readonly ShapeBatch _seeThrough = new(4096);
    private readonly Dictionary<CameraView, RenderTexture2D> _views = [];

    /// <summary>Vertices sent for the last scene drawn.</summary>
    public int LastVertexCount { get; private set; }

    /// <summary>Draws what the screen cameras see; call between BeginDrawing and the UI.</summary>
    public void DrawScreen(World world)
    {
        // Every screen camera clears the screen, so the one of the highest depth is the picture.
        var camera = world.FindObjectsOfType<Camera>().Where(c => c.Enabled && !c.ToView).OrderBy(c => c.Depth).LastOrDefault();
        ScreenCamera = camera;
        if (camera is null) { Raylib.ClearBackground(NoCamera); return; }
        Raylib.ClearBackground(Colors.ToRaylib(camera.Background));
        DrawScene(world, camera);
    }

    /// <summary>The camera whose picture is on the screen this frame, if any.</summary>
    public Camera? ScreenCamera { get; private set; }

    /// <summary>Where a world point shows on the screen (top-left origin), or null when it is behind the camera.</summary>
    public static Vector2? ToScreen(Camera camera, Vector3 world)
    {
        var t = camera.Transform;
        if (camera.OrthographicSize <= 0 && Vector3.Dot(world - t.Position, t.Forward) <= camera.Near) return null;
        return Raylib.GetWorldToScreen(EngineSpace.ToRaylib(world), ToRaylibCamera(camera));
    }

    /// <summary>Renders every camera that draws into a UI view; call before BeginDrawing.</summary>
    public void RenderViews(World world)
    {
        var live = new HashSet<CameraView>();
        foreach (var view in world.FindObjectsOfType<CameraView>())
        {
            if (!view.Enabled || view.Camera is not { } camera || !camera.GameObject.IsAlive) continue;
            var rect = view.GameObject.GetComponent<Platform.Ui.RectTransform>()?.ScreenRect;
            if (rect is null) continue;
            int w = Math.Max(1, (int)MathF.Round(rect.Value.Width)), h = Math.Max(1, (int)MathF.Round(rect.Value.Height));
            live.Add(view);
            if (_views.TryGetValue(view, out var target) && (target.Texture.Width != w || target.Texture.Height != h))
            {
                Raylib.UnloadRenderTexture(target);
                _views.Remove(view);
            }
            if (!_views.TryGetValue(view, out target)) _views[view] = target = Raylib.LoadRenderTexture(w, h);
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(Colors.ToRaylib(camera.Background));
            DrawScene(world, camera);
            Raylib.EndTextureMode();
        }
        foreach (var gone in _views.Keys.Where(v => !live.Contains(v)).ToArray())
        {
            Raylib.UnloadRenderTexture(_views[gone]);
            _views.Remove(gone);
        }
    }

    /// <summary>The picture of a UI view rendered this frame, if any.</summary>
    public RenderTexture2D? ViewTexture(CameraView view) => _views.TryGetValue(view, out var t) ? t : null;

    private void DrawScene(World world, Camera camera)
    {
        _opaque.Clear();
        _seeThrough.Clear();
        foreach (var obj in world.AllObjects)
        {
            if (!obj.IsAlive || !obj.ActiveInHierarchy) continue;
            foreach (var shape in obj.GetComponents<Shape>())
            {
                if (!shape.Enabled || shape.Color.A <= 0 || !camera.Sees(shape)) continue;
                var toWorld = obj.Transform.LocalToWorld;
                var batch = shape.Color.A < 1 ? _seeThrough : _opaque;
                foreach (var (mesh, toObject) in _meshes.Parts(shape)) batch.Add(mesh, EngineSpace.ToRaylibRows(toObject * toWorld), shape.Color);
            }
        }
        LastVertexCount = _opaque.VertexCount + _seeThrough.VertexCount;

        Rlgl.SetClipPlanes(Math.Max(0.001, camera.Near), Math.Max(camera.Near + 0.01, camera.Far));
        Raylib.BeginMode3D(ToRaylibCamera(camera));
        Rlgl.DisableBackfaceCulling(); // the mirror into Raylib's space turns the winding around
        _opaque.Draw();
        _seeThrough.Draw();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
    }

    private static Camera3D ToRaylibCamera(Camera camera)
    {
        var t = camera.Transform;
        var position = t.Position;
        if (camera.OrthographicSize > 0)
        {
            // Straight down, with the camera's forward (flattened) at the top of the picture.
            var forward = t.Forward with { Y = 0 };
            var up = forward.LengthSquared() < 1e-6f ? Rotations.Forward : Vector3.Normalize(forward);
            return new Camera3D(EngineSpace.ToRaylib(position), EngineSpace.ToRaylib(position - Vector3.UnitY), EngineSpace.ToRaylib(up),
                2 * camera.OrthographicSize, CameraProjection.Orthographic);
        }
        return new Camera3D(EngineSpace.ToRaylib(position), EngineSpace.ToRaylib(position + t.Forward), EngineSpace.ToRaylib(t.Up),
            Math.Clamp(camera.FieldOfView, 1f, 179f), CameraProjection.Perspective);
    }

    public void Dispose()
    {
        foreach (var t in _views.Values) Raylib.UnloadRenderTexture(t);
        _views.Clear();
        _opaque.Dispose();
        _seeThrough.Dispose();
    }
}
