using System.Numerics;
using Pilgrimage.Platform.Engine;

namespace Pilgrimage.Platform.Ui;

/// <summary>A screen rectangle in pixels, origin at the bottom left.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public Vector2 Min => new(X, Y);
    public Vector2 Size => new(Width, Height);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
}

/// <summary>
/// The layout of a UI element inside its parent's rectangle: anchors (fractions of the parent), a pivot (fraction of
/// itself), the pivot's offset from the anchors and a size, in canvas units.
/// </summary>
public sealed class RectTransform : Component
{
    /// <summary>Sets both anchors to one point.</summary>
    public Vector2 Anchor { get => AnchorMin; set { AnchorMin = value; AnchorMax = value; } }
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>The pivot's offset from the anchor point.</summary>
    public Vector2 Position { get; set; }

    /// <summary>The size beyond the span of the anchors.</summary>
    public Vector2 Size { get; set; } = new(100, 100);

    public Vector2 AnchoredPosition { get => Position; set => Position = value; }
    public Vector2 SizeDelta { get => Size; set => Size = value; }

    /// <summary>The canvas this element is laid out in.</summary>
    public Canvas? Canvas => GameObject.GetComponentInParent<Canvas>();

    /// <summary>Where the element is on the screen now.</summary>
    public ScreenRect ScreenRect
    {
        get
        {
            var canvas = Canvas;
            var screen = canvas?.ScreenSize ?? new Vector2(World.Services.Device.ScreenWidth, World.Services.Device.ScreenHeight);
            var scale = canvas?.ScaleFactor ?? 1f;
            var parentRect = Transform.Parent?.GameObject.GetComponent<RectTransform>() is { } parent && canvas?.GameObject != GameObject
                ? parent.ScreenRect
                : new ScreenRect(0, 0, screen.X, screen.Y);
            if (GameObject.GetComponent<Canvas>() is not null) return parentRect;
            var span = (AnchorMax - AnchorMin) * parentRect.Size;
            var anchorPoint = parentRect.Min + parentRect.Size * Vector2.Lerp(AnchorMin, AnchorMax, Pivot);
            var pivotPoint = anchorPoint + Position * scale;
            var size = span + Size * scale;
            var ls = Transform.LocalScale;
            size = new Vector2(size.X * ls.X, size.Y * ls.Y);
            var min = pivotPoint - size * Pivot;
            return new ScreenRect(min.X, min.Y, size.X, size.Y);
        }
    }

    public float Width => ScreenRect.Width / (Canvas?.ScaleFactor ?? 1f);
    public float Height => ScreenRect.Height / (Canvas?.ScaleFactor ?? 1f);

    /// <summary>A screen point in canvas units relative to this element's pivot; false when the element is not on a screen.</summary>
    public bool ScreenPointToLocal(Vector2 screenPoint, out Vector2 local)
    {
        local = default;
        if (!GameObject.IsInWorld) return false;
        var rect = ScreenRect;
        var scale = Canvas?.ScaleFactor ?? 1f;
        if (scale <= 0) return false;
        var pivot = rect.Min + rect.Size * Pivot;
        local = (screenPoint - pivot) / scale;
        return true;
    }
}

/// <summary>The root of a UI: scales its elements so that the reference resolution fits inside the screen.</summary>
public sealed class Canvas : Component
{
    public Vector2 ReferenceResolution { get; set; } = new(1280, 720);
    public int SortOrder { get; set; }

    public Vector2 ScreenSize => new(World.Services.Device.ScreenWidth, World.Services.Device.ScreenHeight);

    /// <summary>
    /// The scale at which the whole reference resolution fits the screen: the smaller of the width and height ratios,
    /// so a layout made for the reference never overlaps or leaves a screen of another shape.
    /// </summary>
    public float ScaleFactor => FitScale(ScreenSize, ReferenceResolution);

    /// <summary>The scale at which a reference size fits a screen; 1 for an empty reference.</summary>
    public static float FitScale(Vector2 screen, Vector2 reference) =>
        reference.X <= 0 || reference.Y <= 0 ? 1 : MathF.Min(screen.X / reference.X, screen.Y / reference.Y);
}
