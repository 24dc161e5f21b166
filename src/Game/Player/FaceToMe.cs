using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Mathx;

namespace Pilgrimage.Game.Player;

/// <summary>Every frame turns each active object of a tag so that it faces this object (balloons and name tags face the camera).</summary>
public sealed class FaceToMe : Component
{
    public string TargetTag = "CameraFacer";
    private readonly List<GameObject> _facing = [];

    protected override void Update(float dt)
    {
        var me = Transform.Position;
        World.FindAllWithTag(TargetTag, _facing);
        foreach (var obj in _facing)
            obj.Transform.Rotation = Rotations.LookRotation(me - obj.Transform.Position, Rotations.Up);
    }
}
