using System.Numerics;

namespace Pilgrimage.Desktop.Rendering;

/// <summary>
/// The engine's world is left-handed (+X right, +Y up, +Z forward); Raylib's is right-handed. Mirroring X maps one to the
/// other so that the engine's +X shows on the right of the screen. A mirror flips triangle winding, so the renderer draws
/// without back-face culling.
/// </summary>
public static class EngineSpace
{
    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(-1, 1, 1);

    public static Vector3 ToRaylib(Vector3 p) => new(-p.X, p.Y, p.Z);

    /// <summary>An engine row-vector matrix (v * M) followed by the mirror: from the object's space to Raylib's world.</summary>
    public static Matrix4x4 ToRaylibRows(Matrix4x4 engineLocalToWorld) => engineLocalToWorld * Mirror;
}
