using System.Numerics;

namespace Pilgrimage.Platform.Rendering;

/// <summary>Euler angles in degrees for each limb of a figure (see <see cref="FigurePose"/>).</summary>
public sealed class LimbAngles
{
    public Vector3 Body { get; set; }
    public Vector3 Head { get; set; }
    public Vector3 ArmL { get; set; }
    public Vector3 ArmR { get; set; }
    public Vector3 LegL { get; set; }
    public Vector3 LegR { get; set; }

    public Vector3 Of(string limb) => limb switch
    {
        "Body" => Body,
        "Head" => Head,
        "ArmL" => ArmL,
        "ArmR" => ArmR,
        "LegL" => LegL,
        "LegR" => LegR,
        _ => Vector3.Zero,
    };
}
