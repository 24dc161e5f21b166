using System.Numerics;

namespace Pilgrimage.Platform.Rendering;

/// <summary>
/// One pose of a <see cref="FigurePose"/>, shown while its animator flag is on: each limb turns to its angles plus its
/// swing times a sine of the game clock at <see cref="Rate"/> cycles a second; a seated pose lowers the hips.
/// </summary>
public sealed class LimbPose
{
    public string Flag { get; set; } = string.Empty;

    /// <summary>Euler angles per limb, in degrees; a limb not set stays at rest.</summary>
    public LimbAngles Angles { get; set; } = new();

    /// <summary>How far each limb swings to either side of its angles, in degrees.</summary>
    public LimbAngles Swing { get; set; } = new();

    public float Rate { get; set; }
    public bool Seated { get; set; }

    /// <summary>The angles of one limb at a time on the clock.</summary>
    public Vector3 At(string limb, float time) =>
        Angles.Of(limb) + (Rate == 0 ? Vector3.Zero : Swing.Of(limb) * MathF.Sin(time * Rate * MathF.Tau));
}
