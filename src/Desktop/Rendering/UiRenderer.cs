using System.Numerics;
using EngineColor = Pilgrimage.Platform.Mathx.Color;
using Image = Pilgrimage.Platform.Ui.Image;
using Pilgrimage.Desktop.Text;
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Rendering;
using Pilgrimage.Platform.Ui;
using Raylib_cs;

namespace Pilgrimage.Desktop.Rendering;

/// <summary>
/// Draws the UI over the scene: canvases by sort order (one inside another by its own), each element after its parent
/// and later siblings on top.
/// Element rectangles come from the engine with the origin at the bottom left and are flipped to Raylib's top left.
/// </summary>
public sealed class UiRenderer(UiAssets assets, Renderer renderer)
{
    private static readonly EngineColor TrackColor = new(0.2f, 0.2f, 0.22f, 0.85f);
    private static readonly EngineColor FillColor = new(0.27f, 0.62f, 0.93f);
    private static readonly EngineColor FieldColor = new(0.98f, 0.98f, 0.98f);
    private static readonly EngineColor FieldBorder = new(0.55f, 0.55f, 0.58f);
    private static readonly EngineColor SelectionColor = new(0.62f, 0.8f, 1f);

    // The outline of a picture, in reference-canvas pixels.
    private const float OutlineWidth = 2.5f;

    private int _screenHeight;
    private readonly List<Label> _worldLabels = [];
    private readonly List<GameObject> _shown = [];

    /// <summary>How the interface measures and lays out its text.</summary>
    public TextLayout Text { get; } = assets.Layout;
    private float _now;

    public void Draw(World world, int screenHeight)
    {
        _screenHeight = screenHeight;
        _now = (float)world.Time.Now;
        foreach (var canvas in world.Ui.DrawOrder())
        {
            UiSystem.ShownObjects(canvas, _shown);
            foreach (var obj in _shown)
            {
                if (obj.GetComponent<RectTransform>() is { } rt) DrawElement(obj, ToRaylib(rt.ScreenRect), canvas.ScaleFactor);
            }
        }
    }

    /// <summary>
    /// Labels outside any canvas float in the world at their object's position (name tags), facing the screen,
    /// smaller with distance, with a shadow so they read on any background.
    /// </summary>
    public void DrawWorldLabels(World world, Camera? camera)
    {
        if (camera is null) return;
        var screen = new Vector2(world.Services.Device.ScreenWidth, world.Services.Device.ScreenHeight);
        var eye = camera.Transform.Position;
        world.FindObjectsOfType(_worldLabels);
        foreach (var label in _worldLabels)
        {
            if (!label.Enabled || label.Text.Length == 0 || label.GameObject.GetComponentInParent<Canvas>() is not null) continue;
            if (label.GetComponent<Image>() is { Enabled: true }) continue; // drawn inside its picture
            if (SignBoards.IsBoard(label)) continue; // written on its board
            var at = label.Transform.Position;
            if (Renderer.ToScreen(camera, at) is not { } p || !WorldLabels.IsSeen(world, eye, at)) continue;
            var distance = Vector3.Distance(eye, at);
            var size = WorldLabelSize(label.Size, distance, screen);
            var text = ArabicText.Visual(label.Text);
            var w = Measure(text, size).X;
            var origin = new Vector2(MathF.Round(p.X - w / 2), MathF.Round(p.Y - size / 2));
            Text.DrawLine(text, origin + new Vector2(1.5f, 1.5f), size, new EngineColor(0, 0, 0, 0.6f));
            Text.DrawLine(text, origin, size, label.Color);
        }
    }

    /// <summary>
    /// A world label's text size: smaller with distance down to the smallest readable size, and scaled with the window
    /// as the interface is (laid out for 1280x720), so name tags never cover a small window's scene.
    /// </summary>
    public static float WorldLabelSize(float size, float distance, Vector2 screen) =>
        MathF.Max(size * Math.Clamp(8f / MathF.Max(distance, 0.1f), 0.45f, 1.4f), MathF.Min(size, MinWorldLabelSize))
        * Canvas.FitScale(screen, ReferenceScreen);

    /// <summary>The smallest size of a world label on the reference window, as small as the interface's own small text.</summary>
    public const float MinWorldLabelSize = 16f;

    /// <summary>The window size the interface is laid out for.</summary>
    public static readonly Vector2 ReferenceScreen = new(1280, 720);

    /// <summary>
    /// Pictures outside any canvas float in the world (balloons): a square of the object's world scale (x by y) facing
    /// the screen at its position, sized by the camera's perspective, with the label of the same object drawn inside it,
    /// its size counted in the picture's own units. Nearer pictures draw over farther ones.
    /// </summary>
    public void DrawWorldImages(World world, Camera? camera, int screenHeight, int? pictureWidth = null)
    {
        _screenHeight = screenHeight;
        (int, int)? picture = pictureWidth is { } pw ? (pw, screenHeight) : null;
        if (camera is null) return;
        var t = camera.Transform;
        var pictures = new List<(float Depth, Image Image, Vector2 At)>();
        foreach (var image in world.FindObjectsOfType<Image>())
        {
            if (!image.Enabled || image.Color.A <= 0 || image.GameObject.GetComponentInParent<Canvas>() is not null) continue;
            var at = image.Transform.Position;
            if (Renderer.ToPicture(camera, at, picture) is not { } p) continue;
            pictures.Add((Vector3.Dot(at - t.Position, t.Forward), image, p));
        }
        foreach (var (depth, image, p) in pictures.OrderByDescending(x => x.Depth))
        {
            var perUnit = camera.OrthographicSize > 0
                ? _screenHeight / (2 * camera.OrthographicSize)
                : _screenHeight / (2 * MathF.Tan(Math.Clamp(camera.FieldOfView, 1f, 179f) * MathF.PI / 360f) * MathF.Max(depth, camera.Near));
            var size = image.Transform.LossyScale;
            var (w, h) = (MathF.Abs(size.X) * perUnit, MathF.Abs(size.Y) * perUnit);
            if (w < 1 || h < 1) continue;
            var rect = new Rectangle(p.X - w / 2, p.Y - h / 2, w, h);
            if (assets.Sprite(image.Sprite) is { } texture)
                Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height), rect, Vector2.Zero, 0, Colors.ToRaylib(image.Color));
            else
                Raylib.DrawRectangleRec(rect, Colors.ToRaylib(image.Color));
            if (image.GetComponent<Label>() is { Enabled: true, Text.Length: > 0 } label)
            {
                var units = MathF.Abs(image.Transform.LocalScale.Y);
                var textSize = units > 0 ? label.Size / units * h : 0;
                var pad = w * 0.06f;
                DrawText(label.Text, new Rectangle(rect.X + pad, rect.Y, MathF.Max(0, w - 2 * pad), h), textSize, label.Color, label.Align);
            }
        }
    }

    private Rectangle ToRaylib(ScreenRect r) => new(r.X, _screenHeight - (r.Y + r.Height), r.Width, r.Height);

    private void DrawElement(GameObject obj, Rectangle rect, float scale)
    {
        var button = obj.GetComponent<Button>() is { Enabled: true } b ? b : null;
        var disabled = button is { Interactable: false };

        if (obj.GetComponent<Image>() is { Enabled: true } image)
        {
            var color = image.Color;
            if (button is { IsPressed: true }) color = Colors.Shade(color, 0.72f);
            if (disabled) color = Disabled(color);
            if (assets.Sprite(image.Sprite) is { } texture)
                Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height), rect, Vector2.Zero, 0, Colors.ToRaylib(color));
            else
                Raylib.DrawRectangleRec(rect, Colors.ToRaylib(color));
            if (image.Outline.A > 0) DrawOutline(rect, scale, disabled ? Disabled(image.Outline) : image.Outline);
        }

        if (obj.GetComponent<CameraView>() is { Enabled: true } view && renderer.ViewTexture(view) is { } picture)
        {
            var src = new Rectangle(0, 0, picture.Texture.Width, -picture.Texture.Height);
            Raylib.DrawTexturePro(picture.Texture, src, rect, Vector2.Zero, 0, Raylib_cs.Color.White);
        }

        if (obj.GetComponent<Slider>() is { Enabled: true } slider) DrawSlider(slider, rect);

        var label = obj.GetComponent<Label>() is { Enabled: true } l ? l : null;
        if (obj.GetComponent<InputField>() is { Enabled: true } field)
        {
            DrawInputField(field, label, rect, scale, obj.GetComponent<Image>() is not null);
        }
        else if (label is not null && label.Text.Length > 0)
        {
            var color = disabled ? Disabled(label.Color) : label.Color;
            DrawText(label.Text, rect, label.Size * scale, color, label.Align);
        }
    }

    // The light line along the inside of the edge, the dark edge just outside it.
    private static void DrawOutline(Rectangle rect, float scale, EngineColor line)
    {
        var width = MathF.Max(1.5f, OutlineWidth * scale);
        var edge = MathF.Max(1f, width * 0.6f);
        var outer = new Rectangle(rect.X - edge, rect.Y - edge, rect.Width + 2 * edge, rect.Height + 2 * edge);
        Raylib.DrawRectangleLinesEx(outer, edge, Colors.ToRaylib(Image.OutlineEdge));
        Raylib.DrawRectangleLinesEx(rect, width, Colors.ToRaylib(line));
    }

    private static EngineColor Disabled(EngineColor c)
    {
        var grey = (c.R + c.G + c.B) / 3f;
        return new EngineColor((c.R + grey) / 2, (c.G + grey) / 2, (c.B + grey) / 2, c.A * 0.55f);
    }

    private static void DrawSlider(Slider slider, Rectangle rect)
    {
        var f = Math.Clamp(slider.NormalizedValue, 0f, 1f);
        var trackHeight = MathF.Max(2, rect.Height * 0.3f);
        var radius = MathF.Max(4, rect.Height * 0.45f);
        var x0 = rect.X + radius;
        var width = MathF.Max(0, rect.Width - 2 * radius);
        var midY = rect.Y + rect.Height / 2;
        var fade = slider.Interactable ? 1f : 0.5f;
        var track = new Rectangle(x0, midY - trackHeight / 2, width, trackHeight);
        Raylib.DrawRectangleRounded(track, 1f, 6, Colors.ToRaylib(TrackColor with { A = TrackColor.A * fade }));
        Raylib.DrawRectangleRounded(track with { Width = width * f }, 1f, 6, Colors.ToRaylib(FillColor with { A = fade }));
        var handle = new Vector2(x0 + width * f, midY);
        Raylib.DrawCircleV(handle, radius, Colors.ToRaylib(new EngineColor(0.15f, 0.15f, 0.17f, fade)));
        Raylib.DrawCircleV(handle, radius - 2, Colors.ToRaylib(new EngineColor(1, 1, 1, fade)));
    }

    private void DrawInputField(InputField field, Label? style, Rectangle rect, float scale, bool hasImage)
    {
        if (!hasImage)
        {
            Raylib.DrawRectangleRec(rect, Colors.ToRaylib(FieldColor));
            Raylib.DrawRectangleLinesEx(rect, 1.5f, Colors.ToRaylib(field.IsFocused ? FillColor : FieldBorder));
        }
        var size = (style?.Size ?? 24f) * scale;
        var color = style?.Color ?? EngineColor.Black;
        var pad = 8 * scale;
        var inner = new Rectangle(rect.X + pad, rect.Y, MathF.Max(0, rect.Width - 2 * pad), rect.Height);
        var empty = field.Text.Length == 0;
        var text = empty ? field.Placeholder : field.Text;
        if (!empty || !field.IsFocused)
        {
            // A long text shows its end, where the caret is.
            while (text.Length > 0 && Measure(text, size).X > inner.Width) text = text[1..];
            if (field.AllSelected && !empty)
                Raylib.DrawRectangleRec(new Rectangle(inner.X - 2, rect.Y + rect.Height / 2 - size * 0.6f, Measure(text, size).X + 4, size * 1.2f), Colors.ToRaylib(SelectionColor));
            DrawText(text, inner, size, empty ? color with { A = color.A * 0.45f } : color, TextAlign.Left, wrap: false);
        }
        if (field.IsFocused && _now % 1f < 0.5f)
        {
            var x = inner.X + (empty ? 0 : Measure(text, size).X) + 1;
            Raylib.DrawRectangleRec(new Rectangle(x, rect.Y + rect.Height / 2 - size * 0.55f, MathF.Max(1.5f, scale * 2), size * 1.1f), Colors.ToRaylib(color));
        }
    }

    private Vector2 Measure(string text, float size) => Text.Measure(text, size);

    private void DrawText(string text, Rectangle rect, float size, EngineColor color, TextAlign align, bool wrap = true) =>
        Text.Draw(text, rect, size, color, align, wrap);
}
