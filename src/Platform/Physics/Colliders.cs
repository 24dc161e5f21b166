using System.Numerics;
using Pilgrimage.Platform.Engine;

namespace Pilgrimage.Platform.Physics;

/// <summary>A volume of an object. A trigger reports bodies that enter and leave it; a solid one stops bodies.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }
    public Vector3 Center { get; set; }

    internal abstract ShapeVolume WorldVolume();
}

public sealed class BoxCollider : Collider
{
    public Vector3 Size { get; set; } = Vector3.One;

    internal override ShapeVolume WorldVolume()
    {
        var t = Transform;
        var rot = t.Rotation;
        var scale = Vector3.Abs(t.LossyScale);
        return ShapeVolume.Box(t.TransformPoint(Center), rot, Size * scale * 0.5f);
    }
}

public sealed class SphereCollider : Collider
{
    public float Radius { get; set; } = 0.5f;

    internal override ShapeVolume WorldVolume()
    {
        var s = Vector3.Abs(Transform.LossyScale);
        var c = Transform.TransformPoint(Center);
        return ShapeVolume.Capsule(c, c, Radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)));
    }
}

/// <summary>A capsule standing along the object's up axis.</summary>
public class CapsuleCollider : Collider
{
    public float Radius { get; set; } = 0.5f;
    public float Height { get; set; } = 2f;

    internal override ShapeVolume WorldVolume()
    {
        var s = Vector3.Abs(Transform.LossyScale);
        var r = Radius * MathF.Max(s.X, s.Z);
        var half = MathF.Max(0, Height * s.Y * 0.5f - r);
        var c = Transform.TransformPoint(Center);
        var up = Transform.Up;
        return ShapeVolume.Capsule(c - up * half, c + up * half, r);
    }
}

public enum ForceMode { Force, Impulse, VelocityChange }

/// <summary>A body moved by the physics steps: gravity, impulses and contact with solid volumes.</summary>
public sealed class Rigidbody : Component
{
    public float Mass { get; set; } = 1f;
    public bool UseGravity { get; set; } = true;
    public bool IsKinematic { get; set; }
    public Vector3 Velocity { get; set; }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        var m = Mass <= 0 ? 1 : Mass;
        Velocity += mode switch
        {
            ForceMode.Impulse => force / m,
            ForceMode.VelocityChange => force,
            _ => force / m * Engine.GameTime.FixedStep,
        };
    }
}

/// <summary>A capsule body moved by code: <see cref="Move"/> slides along solid volumes. It can be switched off and on.</summary>
public sealed class CharacterController : CapsuleCollider
{
    public bool IsGrounded { get; internal set; }

    /// <summary>Moves by the offset, stopped and slid by solid volumes.</summary>
    public void Move(Vector3 motion)
    {
        if (!IsActiveAndEnabled) return;
        World.Physics.MoveController(this, motion);
    }
}

public readonly record struct RaycastHit(Collider Collider, Vector3 Point, float Distance)
{
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
}
