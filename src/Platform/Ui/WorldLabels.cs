using System.Numerics;
using Pilgrimage.Platform.Engine;

namespace Pilgrimage.Platform.Ui;

/// <summary>When a label that floats in the world (a name tag) is drawn: only where the eye can see its point.</summary>
public static class WorldLabels
{
    /// <summary>The stretch just before the label that is not tested, so text set on a board's face stays readable.</summary>
    public const float Margin = 0.05f;

    /// <summary>
    /// True when no solid part of the scenery (a wall, a floor, a fixed shape) lies between the eye and the label's
    /// point. Bodies hide nothing: a tag stays readable over a crowd, and its own avatar never hides it.
    /// </summary>
    public static bool IsSeen(World world, Vector3 eye, Vector3 at)
    {
        var toEye = eye - at;
        var length = toEye.Length();
        if (length <= Margin) return true;
        var near = at + toEye * (Margin / length);
        return !world.Physics.SceneryBlocks(eye, near);
    }
}
