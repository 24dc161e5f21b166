using System.Numerics;
using Camera = Pilgrimage.Platform.Rendering.Camera;
using EngineColor = Pilgrimage.Platform.Mathx.Color;
using Pilgrimage.Desktop.Text;
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Rendering;
using Pilgrimage.Platform.Ui;
using Raylib_cs;

namespace Pilgrimage.Desktop.Rendering;

/// <summary>
/// Signboards: a box shape whose object carries a label shows the label's text on its two broad faces, each read the
/// right way round from its side. The text is drawn once into a picture of the board's face, on the board's colour,
/// and drawn again only when the text or the board changes. A board label's size is its letters' height in centimetres.
/// </summary>
public sealed class SignBoards(TextLayout layout) : IDisposable
{
    /// <summary>The picture's resolution on the board.</summary>
    public const float PixelsPerMetre = 400;

    /// <summary>The share of the board's width kept clear on each side of the text.</summary>
    public const float Margin = 0.06f;

    // Above the face, so the picture never fights the box for the same depth.
    private const float Lift = 0.003f;

    private readonly Dictionary<Label, (Drawn Key, RenderTexture2D Picture)> _pictures = [];
    private readonly List<Label> _labels = [];
    private readonly HashSet<Label> _seen = [];

    /// <summary>Whether a label is written on its object's board rather than floating in the world.</summary>
    public static bool IsBoard(Label label) =>
        label.GetComponent<Shape>() is { Kind: ShapeKind.Box } && label.GetComponentInParent<Canvas>() is null;

    /// <summary>The board's face in its own space: the width across it and its height (metres).</summary>
    public static Vector2 FaceSize(Shape board) =>
        new(board.Size.X < board.Size.Z ? board.Size.Z : board.Size.X, board.Size.Y);

    /// <summary>The rectangle of the face's picture the text is laid out in, and the text size there (pixels).</summary>
    public static (float Width, float Height, float TextSize) TextArea(Shape board, Label label)
    {
        var face = FaceSize(board) * PixelsPerMetre;
        return (face.X * (1 - 2 * Margin), face.Y, label.Size * PixelsPerMetre / 100);
    }

    /// <summary>Draws the pictures of new or changed boards; call before drawing the frame.</summary>
    public void Prepare(World world)
    {
        world.FindObjectsOfType(_labels);
        _seen.Clear();
        foreach (var label in _labels)
        {
            if (!label.Enabled || label.Text.Length == 0 || !IsBoard(label)) continue;
            var board = label.GetComponent<Shape>()!;
            var face = FaceSize(board) * PixelsPerMetre;
            int w = Math.Max(1, (int)MathF.Round(face.X)), h = Math.Max(1, (int)MathF.Round(face.Y));
            var key = new Drawn(label.Text, label.Size, label.Color, board.Color, w, h);
            _seen.Add(label);
            var had = _pictures.TryGetValue(label, out var kept);
            if (had && kept.Key == key) continue;
            RenderTexture2D picture;
            if (had && kept.Key.Width == w && kept.Key.Height == h) picture = kept.Picture; // same size: drawn over in place
            else
            {
                if (had) Raylib.UnloadRenderTexture(kept.Picture);
                picture = Raylib.LoadRenderTexture(w, h);
                Raylib.SetTextureFilter(picture.Texture, TextureFilter.Bilinear);
            }
            var area = TextArea(board, label);
            Raylib.BeginTextureMode(picture);
            Raylib.ClearBackground(Colors.ToRaylib(board.Color with { A = 1 }));
            layout.Draw(label.Text, new Rectangle(w * Margin, 0, area.Width, area.Height), area.TextSize, label.Color, TextAlign.Center);
            Raylib.EndTextureMode();
            _pictures[label] = (key, picture);
        }
        if (_seen.Count == _pictures.Count) return;
        foreach (var gone in _pictures.Keys.Where(l => !_seen.Contains(l)).ToArray())
        {
            Raylib.UnloadRenderTexture(_pictures[gone].Picture);
            _pictures.Remove(gone);
        }
    }

    /// <summary>Puts the pictures on their boards; call in the 3D pass of a camera, after the solid shapes.</summary>
    public void Draw(Camera camera)
    {
        if (camera.OrthographicSize > 0) return; // a map looks down on the boards' edges
        foreach (var (label, (_, picture)) in _pictures)
        {
            if (!label.GameObject.IsAlive || !label.IsActiveAndEnabled || label.GetComponent<Shape>() is not { Enabled: true } board || !camera.Sees(board)) continue;
            var across = board.Size.X < board.Size.Z ? Vector3.UnitX : Vector3.UnitZ;
            var depth = Vector3.Dot(board.Size, across) / 2 + Lift;
            Face(board, across, depth, picture);
            Face(board, -across, depth, picture);
        }
    }

    private static void Face(Shape board, Vector3 normal, float depth, RenderTexture2D picture)
    {
        // Seen from outside this face, with the board's up as up, its right runs along normal x up.
        var up = Vector3.UnitY;
        var right = Vector3.Cross(normal, up);
        var face = FaceSize(board) / 2;
        var centre = board.Offset + normal * depth;
        var t = board.Transform;
        Vector3 Corner(float x, float y) => EngineSpace.ToRaylib(t.TransformPoint(centre + right * (x * face.X) + up * (y * face.Y)));
        Rlgl.SetTexture(picture.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        // A picture drawn into a render texture is stored bottom row first.
        Vertex(Corner(-1, 1), 0, 1);
        Vertex(Corner(-1, -1), 0, 0);
        Vertex(Corner(1, -1), 1, 0);
        Vertex(Corner(1, 1), 1, 1);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    // What a picture was drawn from: a board whose drawn values all match keeps its picture.
    private readonly record struct Drawn(string Text, float Size, EngineColor Ink, EngineColor Board, int Width, int Height);

    public void Dispose()
    {
        foreach (var (_, picture) in _pictures.Values) Raylib.UnloadRenderTexture(picture);
        _pictures.Clear();
    }
}
