using System.Numerics;
using Pilgrimage.Game.Player;
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Mathx;

namespace Pilgrimage.Game.Tests.Player;

/// <summary>The look pad turns the camera by the pointer only while a drag holds it.</summary>
public sealed class LookPadTests
{
    private readonly World _world = new();
    private readonly GameObject _yaw;
    private readonly MyTouchpad _pad;

    public LookPadTests()
    {
        _yaw = _world.CreateObject("yaw");
        _pad = _world.CreateObject("pad").AddComponent(new MyTouchpad
        {
            PlayerBody = _world.CreateObject("body"), CameraVerticalRig = _yaw, CameraHorizontalRig = _world.CreateObject("pitch"), MouseSpeed = 0.1f,
        });
    }

    private float Yaw => (Rotations.ToEuler(_yaw.Transform.LocalRotation).Y + 540f) % 360f - 180f;

    private void PointerAt(float x)
    {
        _world.Services.Input.SetMouse(new Vector2(x, 400), true);
        _world.Step(0.016f);
    }

    [Fact]
    public void The_pointer_turns_nothing_before_a_drag_or_after_it_and_a_new_drag_starts_where_it_is()
    {
        PointerAt(500);
        PointerAt(560); // not held yet
        Assert.Equal(0f, Yaw, 3);

        _pad.ActivateTouchpad();
        PointerAt(600);
        Assert.Equal(4f, Yaw, 3);

        _pad.DeactivateTouchpad();
        PointerAt(900); // let go: moving on turns nothing
        Assert.Equal(4f, Yaw, 3);

        _pad.ActivateTouchpad(); // a new drag from here, not from where the last one ended
        PointerAt(900);
        Assert.Equal(4f, Yaw, 3);
        PointerAt(880);
        Assert.Equal(2f, Yaw, 3);
    }
}
