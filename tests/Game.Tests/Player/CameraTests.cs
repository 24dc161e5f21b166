/*
 * Steps a bare World by hand and checks where the camera parts end up after known inputs. The
 * follow and occlusion tests place plain objects, attach one component and read positions after a
 * single step. The touchpad tests feed the pointer through the world's input service, activate the
 * pad, then move the pointer and step again, since a drag is measured from where the pointer
 * stood. The minimap test runs past the first second to see when the player is looked up.
 */
using System.Numerics;
using Pilgrimage.Game.Player;
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Mathx;
using Pilgrimage.Platform.Physics;

namespace Pilgrimage.Game.Tests.Player;

public sealed class CameraTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no case sees another's
    /// objects.
    /// </summary>
    private readonly World _world = new();

    private GameObject At(string name, Vector3 p)
    {
        var o = _world.CreateObject(name);
        o.Transform.Position = p;
        return o;
    }

    [Theory]
    [InlineData(10f, 2f)]    // a fifth of the way at a 0.02 s step
    [InlineData(0f, 0f)]
    [InlineData(-5f, 0f)]    // a negative rate behaves like 0
    [InlineData(100f, 10f)]  // a factor of 1 or more lands on the target
    public void The_follow_camera_eases_toward_its_target_and_looks_at_the_watched_point(float rate, float expectedZ)
    {
        var target = At("target", new Vector3(0, 0, 10));
        var look = At("look", new Vector3(0, 0, 50));
        var cam = At("cam", Vector3.Zero).AddComponent(new CamFollowsPlayer { CameraTarget = target.Transform, LookTarget = look.Transform, SmoothSpeed = rate });
        _world.Step(0.02f);
        Assert.Equal(expectedZ, cam.Transform.Position.Z, 4);
        // Camera, target and watched point all lie on the z axis, with the watched point farthest
        // out at 50, so the camera must face straight along +z at each rate.
        Assert.True(Vector3.Distance(Vector3.UnitZ, cam.Transform.Forward) < 1e-4f);
    }

    [Fact]
    public void The_occlusion_test_moves_the_target_to_the_close_point_only_for_solid_obstacles()
    {
        var ideal = At("ideal", new Vector3(0, 2, -6));
        var camTarget = At("camTarget", Vector3.Zero);
        var close = At("close", new Vector3(0, 1.5f, -1.5f));
        var look = At("look", new Vector3(0, 1.5f, 0));
        ideal.AddComponent(new CamCollisionDetection { CameraTarget = camTarget, ClosePoint = close, LookTarget = look });
        // The sight line runs from (0, 1.5, 0) to (0, 2, -6) and is 1.75 high at z = -3, so it
        // goes right through this box.
        var zone = At("zone", new Vector3(0, 2, -3));
        zone.AddComponent(new BoxCollider { Size = new Vector3(4, 4, 1), IsTrigger = true });

        _world.Step(0.02f);
        Assert.Equal(ideal.Transform.Position, camTarget.Transform.Position); // a trigger does not block

        // Same place and size as the zone, so only the missing trigger flag can explain the
        // different result.
        At("wall", new Vector3(0, 2, -3)).AddComponent(new BoxCollider { Size = new Vector3(4, 4, 1) });
        _world.Step(0.02f);
        Assert.Equal(close.Transform.Position, camTarget.Transform.Position);
    }

    // The line from the watched point (1.6 high) up to the ideal position (5 high, 6 behind) passes over every one of
    // these walls, 3 behind the avatar; only those lower than its eyes let the camera pass.
    [Theory]
    [InlineData(1.0f, false)] // knee-high: the camera looks over it
    [InlineData(1.7f, true)]  // eye-high: the camera stays on the avatar's side
    [InlineData(2.5f, true)]
    public void A_wall_the_line_passes_over_holds_the_camera_only_when_it_is_as_high_as_the_eyes(float wallTop, bool holds)
    {
        // The line climbs from 1.6 to 5 over 6 units, so it is 3.3 high at the wall, clear of even
        // the 2.5 one. A plain line test would therefore find nothing in the way.
        var ideal = At("ideal", new Vector3(0, 5, -6));
        var camTarget = At("camTarget", Vector3.Zero);
        var close = At("close", new Vector3(0, 2, -1.6f));
        var look = At("look", new Vector3(0, 1.6f, 0));
        ideal.AddComponent(new CamCollisionDetection { CameraTarget = camTarget, ClosePoint = close, LookTarget = look });
        // Centred at half its height, the wall stands on the ground with its top at wallTop; being
        // 0.2 thick, its near face is at z = -2.9.
        At("wall", new Vector3(0, wallTop / 2, -3)).AddComponent(new BoxCollider { Size = new Vector3(4, wallTop, 0.2f) });

        _world.Step(0.02f);
        var at = camTarget.Transform.Position;
        if (!holds)
        {
            Assert.Equal(ideal.Transform.Position, at);
            return;
        }
        // The camera must stop on the avatar's side, at least the surface margin in front of the
        // near face; 1e-3 allows for rounding.
        Assert.True(at.Z > -2.9f + CamCollisionDetection.SurfaceMargin - 1e-3f, $"the camera passed over the wall to {at}");
        Assert.True(Vector3.Distance(at, look.Transform.Position) >= CamCollisionDetection.MinViewDistance, $"the camera at {at} stands inside the avatar");
        // Nothing solid may stand between the watched point and the place chosen for the camera.
        Assert.False(_world.Physics.Linecast(look.Transform.Position, at, out _));
    }

    [Fact]
    public void With_its_back_to_an_eye_high_wall_the_camera_rises_over_the_head_without_passing_the_wall()
    {
        var ideal = At("ideal", new Vector3(0, 3, -6));
        var camTarget = At("camTarget", Vector3.Zero);
        var look = At("look", new Vector3(0, 1.6f, 0));
        ideal.AddComponent(new CamCollisionDetection { CameraTarget = camTarget, ClosePoint = At("close", new Vector3(0, 2, -1.6f)), LookTarget = look });
        // The wall reaches from the ground to 1.6, level with the watched point, and its near face
        // is at z = -0.35, which leaves little room behind the avatar.
        At("glass", new Vector3(0, 0.8f, -0.45f)).AddComponent(new BoxCollider { Size = new Vector3(4, 1.6f, 0.2f) });

        _world.Step(0.02f);
        var at = camTarget.Transform.Position;
        Assert.True(at.Z > -0.35f, $"the camera passed over the wall to {at}");
        // With no room to back away, the camera has to gain its distance upward, ending more than
        // 0.9 above the watched point.
        Assert.True(at.Y > 2.5f, $"the camera did not rise: {at}");
    }

    [Fact]
    public void The_pitch_clamp_keeps_a_unit_rotation_inside_its_bounds()
    {
        foreach (var degrees in new[] { -60f, -20f, 0f, 30f, 80f })
        {
            // The limits apply to the quaternion's x, which is the sine of half the angle, and not
            // to degrees: 45 / 128.5 is about 0.35, or roughly 41 degrees. An input of 80 has x =
            // 0.643 and is cut back, while 30 has 0.259 and stays. The length check matters
            // because changing x alone would leave a rotation that is not of unit length.
            var q = MyTouchpad.ClampPitch(Rotations.FromEuler(degrees, 0, 0), 45, 10);
            Assert.Equal(1f, q.Length(), 4);
            Assert.InRange(q.X, -10f / 128.5f - 1e-6f, 45f / 128.5f + 1e-6f);
        }
        // 20 degrees gives x = 0.174, inside the limits, and must come back exactly as it went in.
        var inside = Rotations.FromEuler(20, 0, 0);
        Assert.Equal(inside, MyTouchpad.ClampPitch(inside, 45, 10));
    }

    [Fact]
    public void The_touchpad_turns_the_rigs_by_the_drag_and_clamps_the_pitch_even_without_a_body()
    {
        var yaw = At("yaw", Vector3.Zero);
        var pitch = At("pitch", Vector3.Zero);
        // Starts beyond the upper limit, so the clamp has work to do although the pointer does not
        // move.
        pitch.Transform.LocalRotation = Rotations.FromEuler(80, 0, 0);
        var pad = _world.CreateObject("pad").AddComponent(new MyTouchpad { CameraVerticalRig = yaw, CameraHorizontalRig = pitch, MouseSpeed = 0.1f });
        var input = _world.Services.Input;
        // The pointer is placed and a step run before activation, so the first active step sees no
        // movement and the yaw stays at identity.
        input.SetMouse(new Vector2(100, 100), false);
        _world.Step(0.016f);
        pad.ActivateTouchpad();

        _world.Step(0.016f);
        Assert.Equal(45f / 128.5f, pitch.Transform.LocalRotation.X, 4); // clamped with no body set
        Assert.Equal(Quaternion.Identity, yaw.Transform.LocalRotation);

        // Turning needs a body; any object will do here, so the pitch rig serves.
        pad.PlayerBody = pitch;
        input.SetMouse(new Vector2(200, 100), true);
        _world.Step(0.016f);
        Assert.Equal(10f, Rotations.ToEuler(yaw.Transform.LocalRotation).Y, 2); // 100 px right at 0.1 degrees per pixel
    }

    [Theory]
    //          drag x, drag y, yaw degrees, pitch quaternion x
    [InlineData(40f, -20f, 4f, 0.0174524f)]        // right and down: yaw right, pitch 2 degrees up
    [InlineData(-30f, 10f, -3f, -0.0087265f)]      // left and up: yaw left, pitch 1 degree down
    [InlineData(0f, -2000f, 0f, 45f / 128.5f)]     // far down: held at the top limit
    [InlineData(0f, 2000f, 0f, -10f / 128.5f)]     // far up: held at the bottom limit
    public void The_look_pad_turns_both_rigs_by_the_pointer_and_holds_the_pitch_at_both_limits(float dx, float dy, float yawDegrees, float pitchX)
    {
        var body = At("body", Vector3.Zero);
        var yaw = At("yaw", Vector3.Zero);
        var pitch = At("pitch", Vector3.Zero);
        var pad = _world.CreateObject("pad").AddComponent(new MyTouchpad { PlayerBody = body, CameraVerticalRig = yaw, CameraHorizontalRig = pitch, MouseSpeed = 0.1f });
        var input = _world.Services.Input;
        // Puts the pointer at the drag's starting point first; otherwise the jump to (500, 400)
        // could count as part of the drag.
        input.SetMouse(new Vector2(500, 400), true);
        _world.Step(0.016f);
        pad.ActivateTouchpad();

        input.SetMouse(new Vector2(500 + dx, 400 + dy), true);
        _world.Step(0.016f);

        // Brings the angle into -180 to 180, so a left turn read as 357 compares as -3: 357 + 540
        // = 897, the remainder by 360 is 177, less 180 is -3.
        Assert.Equal(yawDegrees, (Rotations.ToEuler(yaw.Transform.LocalRotation).Y + 540f) % 360f - 180f, 3);
        // A drag of -20 at 0.1 degrees per pixel is 2 degrees of pitch, and the sine of half of
        // that is 0.0174524.
        Assert.Equal(pitchX, pitch.Transform.LocalRotation.X, 5);
        // The sideways part of the drag must not leak into the pitch rig.
        Assert.Equal(0f, Rotations.ToEuler(pitch.Transform.LocalRotation).Y, 3);
    }

    [Fact]
    public void The_minimap_looks_up_the_player_once_a_second_after_starting()
    {
        var mapCam = _world.CreateObject("map").AddComponent<MiniMapCamera>();
        var icon = _world.CreateObject("icon").AddComponent<PlayerIcon>();
        // Half a second passes with no player in the world, which the components must bear.
        _world.Step(0.5f);
        var player = At("Player", new Vector3(3, 0, 4));
        // 60 steps of 0.02 s add 1.2 s, taking the total to 1.7 s, past the lookup at one second.
        for (var i = 0; i < 60; i++) _world.Step(0.02f);
        Assert.Equal(new Vector3(3, 500, 4), mapCam.Transform.Position);
        Assert.Equal(new Vector3(3, 300, 4), icon.Transform.Position);

        // The new player has the same name but stands at (50, 50), so a repeated lookup would move
        // the map camera.
        _world.Destroy(player);
        _world.Step(0.02f);
        At("Player", new Vector3(50, 0, 50));
        _world.Step(0.02f);
        Assert.Equal(new Vector3(3, 500, 4), mapCam.Transform.Position); // no second lookup
    }
}
