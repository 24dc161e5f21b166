/*
 * Turns pointer movement into camera rotation: while active, each LateUpdate takes the pointer's
 * change since the previous frame, yaws one rig by its x part and pitches the other by its y part,
 * then clamps the pitch. The last pointer position is the state carried between frames.
 */
using System.Numerics;
using Pilgrimage.Platform.Engine;

namespace Pilgrimage.Game.Player;

/// <summary>The look area: while active, pointer movement turns the yaw and pitch rigs, and the pitch stays clamped.</summary>
public sealed class MyTouchpad : Component
{

    public GameObject? PlayerBody;
    public GameObject? CameraVerticalRig;
    public GameObject? CameraHorizontalRig;
    public float MouseSpeed = 0.05f;
    public int MaxTopAngle = 45;
    public int MaxBottomAngle = 10;
    public bool IsTouchpadActive;

    private Vector2 _currentMousePosition;
    private Vector2 _mouseDeltaPosition;
    private Vector2 _lastMousePosition;

    protected override void Start()
    {
        if (!World.Register(this)) return;
        ResetMousePosition();
    }

    protected override void OnDestroy() => World.Unregister(this);

    public void ResetMousePosition()
    {
        _currentMousePosition = PointerPosition();
        _lastMousePosition = _currentMousePosition;
        _mouseDeltaPosition = Vector2.Zero;
    }

    public void ActivateTouchpad()
    {
        // Taking the pointer's present place first keeps the distance it moved while inactive out
        // of the first delta.
        ResetMousePosition();
        IsTouchpadActive = true;
    }

    public void DeactivateTouchpad() => IsTouchpadActive = false;

    protected override void LateUpdate(float dt)
    {
        if (!IsTouchpadActive) return;
        _currentMousePosition = PointerPosition();
        _mouseDeltaPosition = _currentMousePosition - _lastMousePosition;
        // PlayerBody acts only as a switch here: without it the rigs do not turn, though the clamp
        // below still runs.
        if (PlayerBody is not null)
        {
            CameraVerticalRig?.Transform.Rotate(Vector3.UnitY, _mouseDeltaPosition.X * MouseSpeed);
            CameraHorizontalRig?.Transform.Rotate(Vector3.UnitX, -(_mouseDeltaPosition.Y * MouseSpeed));
        }
        _lastMousePosition = _currentMousePosition;
        if (CameraHorizontalRig is not null) CameraHorizontalRig.Transform.LocalRotation = ClampPitch(CameraHorizontalRig.Transform.LocalRotation, MaxTopAngle, MaxBottomAngle);
    }

    /// <summary>
    /// Bounds the x part of the rotation to [-bottom/128.5, top/128.5]. The w part is recomputed so that the rotation
    /// stays a unit quaternion; y and z are kept.
    /// </summary>
    public static Quaternion ClampPitch(Quaternion q, int top, int bottom)
    {
        // With the defaults 45 and 10 the bounds are about 0.350 and -0.078; they apply to the
        // quaternion's x part, which is not an angle in degrees.
        var low = -(float)bottom / 128.5f;
        var high = (float)top / 128.5f;
        float x;
        if (q.X < low) x = low;
        else if (q.X > high) x = high;
        else return q;
        // For x = 0.35 with y and z at 0, w becomes the root of 0.8775, about 0.937, with its old
        // sign. The floor of 0 avoids the root of a negative number.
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
