using System.Numerics;
using Pilgrimage.Platform.Engine;

namespace Pilgrimage.Game.Player;

/// <summary>The look area: while active, pointer movement turns the yaw and pitch rigs, and the pitch stays clamped.</summary>
public sealed class MyTouchpad : Component
{

    public GameObject? playerBody;
    public GameObject? cameraVRig;
    public GameObject? cameraHRig;
    public float mspeed = 0.05f;
    public int maxTopAngle = 45;
    public int maxBottomAngle = 10;
    public bool istouchpadactive;

    private Vector2 currentMousePosition;
    private Vector2 mouseDeltaPosition;
    private Vector2 lastMousePosition;

    protected override void Start()
    {
        if (!World.Register(this)) return;
        ResetMousePosition();
    }

    protected override void OnDestroy() => World.Unregister(this);

    public void ResetMousePosition()
    {
        currentMousePosition = PointerPosition();
        lastMousePosition = currentMousePosition;
        mouseDeltaPosition = Vector2.Zero;
    }

    public void ActivateTouchpad()
    {
        ResetMousePosition();
        istouchpadactive = true;
    }

    public void DeactivateTouchpad() => istouchpadactive = false;

    protected override void LateUpdate(float dt)
    {
        if (!istouchpadactive) return;
        currentMousePosition = PointerPosition();
        mouseDeltaPosition = currentMousePosition - lastMousePosition;
        if (playerBody is not null)
        {
            cameraVRig?.Transform.Rotate(Vector3.UnitY, mouseDeltaPosition.X * mspeed);
            cameraHRig?.Transform.Rotate(Vector3.UnitX, -(mouseDeltaPosition.Y * mspeed));
        }
        lastMousePosition = currentMousePosition;
        if (cameraHRig is not null) cameraHRig.Transform.LocalRotation = ClampPitch(cameraHRig.Transform.LocalRotation, maxTopAngle, maxBottomAngle);
    }

    /// <summary>
    /// Bounds the x part of the rotation to [-bottom/128.5, top/128.5]. The w part is recomputed so that the rotation
    /// stays a unit quaternion; y and z are kept.
    /// </summary>
    public static Quaternion ClampPitch(Quaternion q, int top, int bottom)
    {
        var low = -(float)bottom / 128.5f;
        var high = (float)top / 128.5f;
        float x;
        if (q.X < low) x = low;
        else if (q.X > high) x = high;
        else return q;
        var rest = 1f - x * x - q.Y * q.Y - q.Z * q.Z;
        var w = MathF.Sqrt(MathF.Max(0, rest));
        return new Quaternion(x, q.Y, q.Z, q.W < 0 ? -w : w);
    }

    private Vector2 PointerPosition()
    {
        var input = Services.Input;
        return input.TouchCount == 1 ? input.GetTouch(0).Position : input.MousePosition;
    }
}
