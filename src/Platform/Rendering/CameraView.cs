using Pilgrimage.Platform.Engine;

namespace Pilgrimage.Platform.Rendering;

/// <summary>A UI rectangle that shows what a camera sees (an avatar preview, a minimap).</summary>
public sealed class CameraView : Component
{
    public Camera? Camera { get; set; }
}
