using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Mathx;

namespace Pilgrimage.Platform.Rendering;

/// <summary>A view of the scene from its object's pose. Cameras without a target draw to the screen in order of depth.</summary>
public sealed class Camera : Component
{
    public float FieldOfView { get; set; } = 60f;
    public float Near { get; set; } = 0.1f;
    public float Far { get; set; } = 500f;
    public float Depth { get; set; }
    public Color Background { get; set; } = new(0.55f, 0.75f, 0.95f);

    /// <summary>True: draws only into a <see cref="CameraView"/> of the UI, not to the screen.</summary>
    public bool ToView { get; set; }

    /// <summary>Looks straight down with this half-height in world units instead of a perspective (minimaps).</summary>
    public float OrthographicSize { get; set; }

    /// <summary>The named shape layers this camera draws besides the common one.</summary>
    public string[] Layers { get; set; } = [];

    /// <summary>True when this camera draws the shape's layer.</summary>
    public bool Sees(Shape shape) => shape.Layer.Length == 0 || Array.IndexOf(Layers, shape.Layer) >= 0;
}
