using System.Numerics;
using Camera = Pilgrimage.Platform.Rendering.Camera;
using Pilgrimage.Desktop.Text;
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Mathx;
using Pilgrimage.Platform.Rendering;
using Raylib_cs;

namespace Pilgrimage.Desktop.Rendering;

/// <summary>
/// Draws the world's shapes through its cameras: the screen camera of the highest depth, and each camera that draws into
/// a UI view into a texture of the view's size (refreshed a few times a second: it is a small map). Every part of a shape
/// is an uploaded mesh drawn with its matrix; parts outside the camera's view are skipped; opaque parts go first, then
/// the see-through ones.
/// </summary>
public sealed class Renderer : IDisposable
{
    private static readonly Raylib_cs.Color NoCamera = new(24, 24, 28, 255);

    /// <summary>A top-down map's picture is drawn again after this long.</summary>
    public const double ViewRefreshSeconds = 1.0 / 15;

    /// <summary>The radius of the sphere about a unit mesh's centre that holds it (a unit cube's corner).</summary>
    private const float UnitBound = 0.8661f;

    private readonly ShapeMeshes _meshes = new();
    private readonly GpuMeshes _gpu = new();
    private readonly Dictionary<CameraView, (RenderTexture2D Target, double DrawnAt)> _views = [];
    private readonly List<(UnitMesh Mesh, Matrix4x4 Model, Platform.Mathx.Color Color)> _seeThrough = [];
    private readonly List<Shape> _shapes = [];
    private readonly List<Camera> _cameras = [];
    private readonly (UnitMesh Mesh, Matrix4x4 ToObject)[] _parts = new (UnitMesh, Matrix4x4)[ShapeMeshes.MaxParts];

    /// <summary>The text on signboards, once the interface's text is ready (see <see cref="ShowSigns"/>).</summary>
    public SignBoards? Signs { get; private set; }

    /// <summary>Signboards show their labels, laid out as the interface lays out its text.</summary>
    public void ShowSigns(TextLayout layout)
    {
        Signs?.Dispose();
        Signs = new SignBoards(layout);
    }

    /// <summary>Vertices sent for the last scene drawn.</summary>
    public int LastVertexCount { get; private set; }

    /// <summary>Draws what the screen cameras see; call between BeginDrawing and the UI.</summary>
    public void DrawScreen(World world)
    {
        // Every screen camera clears the screen, so the one of the highest depth is the picture.
        Camera? camera = null;
        world.FindObjectsOfType(_cameras);
        foreach (var c in _cameras)
            if (c.Enabled && !c.ToView && (camera is null || c.Depth >= camera.Depth)) camera = c;
        ScreenCamera = camera;
        if (camera is null) { Raylib.ClearBackground(NoCamera); return; }
        Raylib.ClearBackground(Colors.ToRaylib(camera.Background));
        DrawScene(world, camera, (float)Raylib.GetRenderWidth() / Math.Max(1, Raylib.GetRenderHeight()));
    }

    /// <summary>The camera whose picture is on the screen this frame, if any.</summary>
    public Camera? ScreenCamera { get; private set; }

    /// <summary>Where a world point shows on the screen (top-left origin), or null when it is behind the camera.</summary>
    public static Vector2? ToScreen(Camera camera, Vector3 world) => ToPicture(camera, world, null);

    /// <summary>Where a world point shows in a picture of the given size (the screen when null), or null when it is behind the camera.</summary>
    public static Vector2? ToPicture(Camera camera, Vector3 world, (int Width, int Height)? size)
    {
        var t = camera.Transform;
        if (camera.OrthographicSize <= 0 && Vector3.Dot(world - t.Position, t.Forward) <= camera.Near) return null;
        return size is { } s
            ? Raylib.GetWorldToScreenEx(EngineSpace.ToRaylib(world), ToRaylibCamera(camera), s.Width, s.Height)
            : Raylib.GetWorldToScreen(EngineSpace.ToRaylib(world), ToRaylibCamera(camera));
    }

    /// <summary>
    /// Renders every camera that draws into a UI view, then the overlay (pictures that float in the world) into the same
    /// texture; call before BeginDrawing. A top-down map is drawn a few times a second, a perspective view every frame.
    /// </summary>
    public void RenderViews(World world, Action<Camera, int, int>? overlay = null)
    {
        var live = new HashSet<CameraView>();
        foreach (var view in world.FindObjectsOfType<CameraView>())
        {
            if (!view.Enabled || view.Camera is not { } camera || !camera.GameObject.IsAlive) continue;
            var rect = view.GameObject.GetComponent<Platform.Ui.RectTransform>()?.ScreenRect;
            if (rect is null) continue;
            int w = Math.Max(1, (int)MathF.Round(rect.Value.Width)), h = Math.Max(1, (int)MathF.Round(rect.Value.Height));
            live.Add(view);
            var now = Raylib.GetTime();
            if (_views.TryGetValue(view, out var kept) && (kept.Target.Texture.Width != w || kept.Target.Texture.Height != h))
            {
                Raylib.UnloadRenderTexture(kept.Target);
                _views.Remove(view);
            }
            if (camera.OrthographicSize > 0 && _views.TryGetValue(view, out kept) && now - kept.DrawnAt < ViewRefreshSeconds) continue;
            var target = _views.TryGetValue(view, out kept) ? kept.Target : Raylib.LoadRenderTexture(w, h);
            _views[view] = (target, now);
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(Colors.ToRaylib(camera.Background));
            DrawScene(world, camera, (float)w / h);
            overlay?.Invoke(camera, w, h);
            Raylib.EndTextureMode();
        }
        foreach (var gone in _views.Keys.Where(v => !live.Contains(v)).ToArray())
        {
            Raylib.UnloadRenderTexture(_views[gone].Target);
            _views.Remove(gone);
        }
    }

    /// <summary>The latest picture of a UI view, if any.</summary>
    public RenderTexture2D? ViewTexture(CameraView view) => _views.TryGetValue(view, out var t) ? t.Target : null;

    private void DrawScene(World world, Camera camera, float aspect)
    {
        var sight = new Sight(camera, aspect);
        var vertices = 0;
        Rlgl.SetClipPlanes(Math.Max(0.001, camera.Near), Math.Max(camera.Near + 0.01, camera.Far));
        Raylib.BeginMode3D(ToRaylibCamera(camera));
        Rlgl.DisableBackfaceCulling(); // the mirror into Raylib's space turns the winding around
        _seeThrough.Clear();
        world.FindObjectsOfType(_shapes);
        foreach (var shape in _shapes)
        {
            if (!shape.Enabled || shape.Color.A <= 0 || !camera.Sees(shape)) continue;
            var toWorld = shape.Transform.LocalToWorld;
            var count = _meshes.Parts(shape, _parts);
            for (var i = 0; i < count; i++)
            {
                var (mesh, toObject) = _parts[i];
                var model = toObject * toWorld;
                if (!sight.MaySee(model)) continue;
                var placed = EngineSpace.ToRaylibRows(model);
                vertices += _gpu.VertexCount(mesh);
                if (shape.Color.A < 1) _seeThrough.Add((mesh, placed, shape.Color));
                else _gpu.Draw(mesh, placed, shape.Color);
            }
        }
        Signs?.Draw(camera);
        foreach (var (mesh, placed, color) in _seeThrough) _gpu.Draw(mesh, placed, color);
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
        LastVertexCount = vertices;
    }

    /// <summary>What a camera can see: a conservative test of a unit mesh's bounding sphere against its view.</summary>
    private readonly struct Sight
    {
        private readonly Vector3 _eye, _forward, _right, _up;
        private readonly float _near, _far, _tanV, _tanH, _secV, _secH, _orthoReach;

        public Sight(Camera camera, float aspect)
        {
            var t = camera.Transform;
            _eye = t.Position;
            _forward = t.Forward;
            _right = t.Right;
            _up = t.Up;
            _near = camera.Near;
            _far = camera.Far;
            var half = Math.Clamp(camera.FieldOfView, 1f, 179f) * MathF.PI / 360f;
            _tanV = MathF.Tan(half);
            _tanH = _tanV * MathF.Max(0.01f, aspect);
            _secV = MathF.Sqrt(1 + _tanV * _tanV);
            _secH = MathF.Sqrt(1 + _tanH * _tanH);
            // A top-down picture shows a rectangle about the camera; this circle holds it.
            _orthoReach = camera.OrthographicSize > 0 ? camera.OrthographicSize * MathF.Sqrt(1 + MathF.Max(1, aspect) * MathF.Max(1, aspect)) : 0;
        }

        public bool MaySee(Matrix4x4 model)
        {
            var centre = model.Translation;
            var scale = MathF.Max(new Vector3(model.M11, model.M12, model.M13).Length(),
                MathF.Max(new Vector3(model.M21, model.M22, model.M23).Length(), new Vector3(model.M31, model.M32, model.M33).Length()));
            var r = UnitBound * scale;
            var d = centre - _eye;
            if (_orthoReach > 0) return new Vector2(d.X, d.Z).Length() <= _orthoReach + r;
            var depth = Vector3.Dot(d, _forward);
            if (depth + r < _near || depth - r > _far) return false;
            if (MathF.Abs(Vector3.Dot(d, _up)) > depth * _tanV + r * _secV) return false;
            return MathF.Abs(Vector3.Dot(d, _right)) <= depth * _tanH + r * _secH;
        }
    }

    public static Camera3D ToRaylibCamera(Camera camera)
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
        foreach (var (target, _) in _views.Values) Raylib.UnloadRenderTexture(target);
        _views.Clear();
        Signs?.Dispose();
        _gpu.Dispose();
    }
}
