using MessagePack;

namespace Pilgrimage.Contracts;

/// <summary>Position and rotation as plain floats, so the wire needs no vector formatters.</summary>
[MessagePackObject]
public sealed class Pose
{
    [Key(0)] public float Px;
    [Key(1)] public float Py;
    [Key(2)] public float Pz;
    [Key(3)] public float Rx;
    [Key(4)] public float Ry;
    [Key(5)] public float Rz;
    [Key(6)] public float Rw = 1f;
}
