using System.Numerics;
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Mathx;

namespace Pilgrimage.Platform.Rendering;

public enum ShapeKind { Box, Sphere, Cylinder, Capsule, Plane }

/// <summary>What the window draws for an object: a simple shape in a colour, in the object's space.</summary>
public sealed class Shape : Component
{
    public ShapeKind Kind { get; set; } = ShapeKind.Box;

    /// <summary>Box and plane extents (a plane uses x and z).</summary>
    public Vector3 Size { get; set; } = Vector3.One;

    /// <summary>Sphere, cylinder and capsule radius.</summary>
    public float Radius { get; set; } = 0.5f;

    /// <summary>Cylinder and capsule height, end to end.</summary>
    public float Height { get; set; } = 2f;

    public Vector3 Offset { get; set; }
    public Color Color { get; set; } = Color.White;

    /// <summary>
    /// The drawing layer: empty for the common one that every camera draws; a named layer (a minimap's marker) is
    /// drawn only by the cameras that list it.
    /// </summary>
    public string Layer { get; set; } = string.Empty;
}
