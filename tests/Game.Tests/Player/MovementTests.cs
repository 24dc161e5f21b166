/*
 * Drives an avatar with an on-screen stick in a small scene written inline, and checks its speed,
 * animator flags, footstep objects and orientation guide. The constructor loads the scene and runs
 * one frame before each test case. Tests then set the stick by a drag event, by writing its field,
 * or by a real pointer press, and step either the world for a single physics step or the whole
 * host for full frames. The stick covers x 100 to 300 and y 50 to 250 on the screen, so its centre
 * is (200, 150).
 */
using System.Numerics;
using Pilgrimage.Game.Core;
using Pilgrimage.Game.Player;
using Pilgrimage.Game.Tests.Support;
using Pilgrimage.Platform.Host;
using Pilgrimage.Platform.Input;
using Pilgrimage.Platform.Rendering;
using Pilgrimage.Platform.Ui;

namespace Pilgrimage.Game.Tests.Player;

public sealed class MovementTests : IDisposable
{
    private readonly InlineAssets _assets = new(typeof(Pilgrimage.Game.Core.GameManager).Assembly);
    private readonly HeadlessHost _host;
    private readonly MyJoystick _stick;
    private readonly MyPlayer _player;

    // The stick's background: 200x200 with its pivot (bottom-right corner) at screen (300, 50).
    private const float PivotX = 300, PivotY = 50, Half = 100;

    /// <summary>
    /// Walk and Run start inactive, so an active one shows that movement switched it on. The guide
    /// starts at its parent's origin, and the knob is anchored to the middle of the stick, so its
    /// position is its offset from the centre.
    /// </summary>
    public MovementTests()
    {
        _assets.SceneList(["Field"]).Scene("Field", """
            [
              { "name": "GM", "components": [ { "type": "GameManager" } ] },
              { "name": "SceneUI", "components": [ { "type": "SceneUI" } ] },
              { "name": "FX", "components": [ { "type": "SoundEffects", "footstepsWalk": "@/FX/Walk", "footstepsRun": "@/FX/Run" } ],
                "children": [ { "name": "Walk", "active": false }, { "name": "Run", "active": false } ] },
              { "name": "Canvas", "ui": { "canvas": [1280, 720] }, "children": [
                { "name": "MyJoystick", "ui": { "anchor": [0, 0], "pivot": [1, 0], "position": [300, 50], "size": [200, 200] },
                  "image": { "color": "#ffffff55" }, "components": [ { "type": "MyJoystick" } ],
                  "children": [ { "name": "Knob", "ui": { "anchor": [0.5, 0.5], "size": [80, 80] }, "image": {} } ] } ] },
              { "name": "Frame", "children": [ { "name": "Guide" } ] },
              { "name": "Avatar",
                "components": [ { "type": "MyPlayer", "joystick": "@/Canvas/MyJoystick", "orientationGuide": "@/Frame/Guide" } ],
                "children": [ { "name": "Character", "animator": { "parameters": ["Walking", "Running", "ActionPray"] } } ] }
            ]
            """);
        _host = _assets.Host().Start();
        _host.Step();
        _stick = _host.FindOrThrow("MyJoystick").GetComponent<MyJoystick>()!;
        _player = _host.FindOrThrow("Avatar").GetComponent<MyPlayer>()!;
    }

    /// <summary>
    /// xUnit calls this after each test case, as the assets are created anew for each one.
    /// </summary>
    public void Dispose() => _assets.Dispose();

    /// <summary>
    /// Turns a stick value into the screen point that yields it: (0, 0) becomes the centre (200,
    /// 150) and (0, 0.5) becomes (200, 200). The background lies to the left of its pivot, hence x
    /// - 1, and above it, hence z + 1.
    /// </summary>
    private void Stick(float x, float z) =>
        _stick.OnDrag(new PointerEvent(new Vector2(PivotX + (x - 1) * Half, PivotY + (z + 1) * Half), default, default));

    // The stick's value as it stands, to the last bit (a drag goes through screen points and rounds).
    private void StickExactly(float x, float z) =>
        typeof(MyJoystick).GetField("_inputVector", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .SetValue(_stick, new Vector3(x, 0, z));

    /// <summary>
    /// Outside the dead band the guide moves to five times the stick value, so 0.6 gives 3; at 0.1
    /// or less it stays at 0. Each edge is paired with the neighbouring float, so swapping an
    /// inclusive comparison for an exclusive one would fail a row.
    /// </summary>
    [Theory]
    //          stick x, stick z, running, guide x, guide z
    [InlineData(0f, 0.1f, false, 0f, 0f)]          // the dead band's edge lies inside it
    [InlineData(0f, -0.1f, false, 0f, 0f)]
    [InlineData(0.1f, 0f, false, 0f, 0f)]
    [InlineData(-0.1f, 0f, false, 0f, 0f)]
    [InlineData(0f, 0.10000001f, false, 0f, 0.50000006f)] // the next float out
    [InlineData(-0.10000001f, 0f, false, -0.50000006f, 0f)]
    [InlineData(0f, 0.6f, true, 0f, 3f)]           // 0.6 in single precision is above 0.6
    [InlineData(0f, -0.6f, true, 0f, -3f)]
    [InlineData(0.6f, 0f, true, 3f, 0f)]
    [InlineData(-0.6f, 0f, true, -3f, 0f)]
    [InlineData(0f, 0.59999996f, false, 0f, 2.9999998f)] // the float just below walks
    [InlineData(-0.59999996f, 0f, false, -2.9999998f, 0f)]
    public void The_dead_band_and_the_run_threshold_hold_exactly_at_their_edges(float x, float z, bool running, float guideX, float guideZ)
    {
        StickExactly(x, z);
        var before = _player.Transform.Position;
        // Steps the world alone, so exactly one 0.02 s step lies between the two positions.
        _host.World.Step(0.02f);

        // Walking covers 0.04 in the step and running 0.08. The rows inside the dead band also
        // expect 0.04: the band stills the guide, not the avatar.
        Assert.Equal((running ? 4f : 2f) * 0.02f, Vector3.Distance(before, _player.Transform.Position), 4);
        Assert.Equal((!running, running), (Anim.GetBool("Walking"), Anim.GetBool("Running")));
        var guide = _host.World.AllObjects.Single(o => o.Name == "Guide").Transform.LocalPosition;
        // Compared without tolerance, because the rows differ by a single float.
        Assert.Equal((guideX, guideZ), (guide.X, guide.Z));
    }

    private Animator Anim => _host.FindOrThrow("Character").GetComponent<Animator>()!;

    /// <summary>
    /// Shift overrides the stick in both directions: going down makes 0.3 run, and going up makes
    /// 0.9 walk although it is past the run threshold.
    /// </summary>
    [Theory]
    //          stick x, stick z, shift,  walking, running, units per second, guide x, guide z
    [InlineData(0f, 0f, "", false, false, 0f, 0f, 0f)]
    [InlineData(0.05f, 0.05f, "", true, false, 2f, 0f, 0f)]       // inside the dead band, still a moving step
    [InlineData(0f, 0.59f, "", true, false, 2f, 0f, 2.95f)]
    [InlineData(0f, 0.6f, "", false, true, 4f, 0f, 3f)]            // 0.6 in single precision lies above 0.6
    [InlineData(-0.7f, 0f, "", false, true, 4f, -3.5f, 0f)]
    [InlineData(0f, 0.3f, "down", false, true, 4f, 0f, 1.5f)]     // Left Shift going down runs
    [InlineData(0f, 0.9f, "up", true, false, 2f, 0f, 4.5f)]       // Left Shift going up walks this frame
    public void A_physics_step_moves_and_animates_by_the_stick(float x, float z, string shift, bool walking, bool running, float unitsPerSecond, float guideX, float guideZ)
    {
        // The key has to be held for a frame first, or there would be no release to see. The stick
        // is still centred then, so this frame does not move the avatar.
        if (shift == "up") { _host.Input.SetKey(Key.LeftShift, true); _host.Step(); }
        Stick(x, z);
        // Changed with no frame in between, so the measured step is the one that sees the key go
        // down or up.
        if (shift == "down") _host.Input.SetKey(Key.LeftShift, true);
        if (shift == "up") _host.Input.SetKey(Key.LeftShift, false);
        var before = _player.Transform.Position;

        _host.World.Step(0.02f); // one physics step

        var moved = Vector3.Distance(before, _player.Transform.Position);
        Assert.Equal(unitsPerSecond * 0.02f, moved, 4);
        Assert.Equal(walking, Anim.GetBool("Walking"));
        Assert.Equal(running, Anim.GetBool("Running"));
        // The footstep objects must match the animator flags, so at most one of them is active.
        Assert.Equal(walking, _host.World.AllObjects.Single(o => o.Name == "Walk").ActiveSelf);
        Assert.Equal(running, _host.World.AllObjects.Single(o => o.Name == "Run").ActiveSelf);
        var guide = _host.World.AllObjects.Single(o => o.Name == "Guide").Transform.LocalPosition;
        // Four decimals here, since a drag passes through screen points and rounds.
        Assert.Equal(guideX, guide.X, 4);
        Assert.Equal(guideZ, guide.Z, 4);
    }

    [Theory]
    [InlineData(0.3f)] // walking
    [InlineData(0.9f)] // running
    public void Releasing_the_stick_stops_the_walk_the_run_and_their_footsteps(float z)
    {
        Stick(0, z);
        _host.Step(3);
        // Without this check the test would also pass if the avatar had never started to move.
        Assert.True(Anim.GetBool("Walking") || Anim.GetBool("Running"));

        // The release point is the background's corner, which as a drag would be full deflection,
        // so the zero must come from letting go and not from the position.
        _stick.OnPointerUp(new PointerEvent(new Vector2(PivotX, PivotY), default, default));
        _host.Step(3);

        Assert.Equal((false, false), (Anim.GetBool("Walking"), Anim.GetBool("Running")));
        Assert.Equal((false, false), (_host.World.AllObjects.Single(o => o.Name == "Walk").ActiveSelf, _host.World.AllObjects.Single(o => o.Name == "Run").ActiveSelf));
    }

    [Fact]
    public void Standing_still_keeps_an_action_and_the_next_moving_step_clears_it()
    {
        _player.SetActionTrigger("ActionPray");
        // Several frames with the stick at rest must leave the action flag alone.
        _host.Step(3);
        Assert.True(Anim.GetBool("ActionPray"));

        // Half deflection is a walking step, and a single frame of it has to clear the flag.
        Stick(0, 0.5f);
        _host.Step();
        Assert.False(Anim.GetBool("ActionPray"));
    }

    [Fact]
    public void The_stick_maps_the_background_to_minus_one_to_one_and_falls_back_to_the_keys_at_zero()
    {
        var knob = _host.FindOrThrow("Knob").GetComponent<RectTransform>()!;

        Stick(0, 0);
        Assert.Equal(Vector3.Zero, _stick.InputVector);

        // Top-left corner: (-1, 1) scaled to length 1.
        _stick.OnDrag(new PointerEvent(new Vector2(PivotX - 2 * Half, PivotY + 2 * Half), default, default));
        // (-1, 1) has length 1.414, so each part is divided down to 0.7071, and the knob moves
        // 70.71 of the 100 units from centre to edge.
        Assert.Equal(-0.7071f, _stick.InputVector.X, 3);
        Assert.Equal(0.7071f, _stick.InputVector.Z, 3);
        Assert.Equal(-0.7071f * Half, knob.Position.X, 2);
        Assert.Equal(0.7071f * Half, knob.Position.Y, 2);

        // Middle of the top edge: vertical from the stick, horizontal from the keys.
        _stick.OnDrag(new PointerEvent(new Vector2(PivotX - Half, PivotY + 2 * Half), default, default));
        // Only the horizontal part of the stick is zero here, so only that axis is taken from the
        // keys; the one second lets the key's value reach its full 1.
        _host.Input.SetKey(Key.D, true);
        _host.StepSeconds(1f);
        Assert.Equal(1f, _stick.Vertical(), 4);
        Assert.Equal(1f, _stick.Horizontal());

        // Released far outside the background, the stick and its knob must still return to the
        // centre.
        _stick.OnPointerUp(new PointerEvent(new Vector2(900, 700), default, default));
        Assert.Equal(Vector3.Zero, _stick.InputVector);
        Assert.Equal(Vector2.Zero, knob.Position);
        _host.Input.SetKey(Key.D, false);
        // With the stick at zero the vertical axis also falls back to the keys, and S gives -1.
        _host.Input.SetKey(Key.S, true);
        _host.StepSeconds(1f);
        Assert.Equal(-1f, _stick.Vertical());
    }

    [Fact]
    public void A_real_press_and_drag_on_the_stick_reaches_it_through_the_pointer()
    {
        // The press lands on the background in a frame of its own, and the move to the top edge
        // follows with the button still held, so the host's pointer handling has to turn it into a
        // drag.
        _host.Input.SetMouse(new Vector2(PivotX - Half, PivotY + Half), true); // the centre
        _host.Step();
        _host.Input.SetMouse(new Vector2(PivotX - Half, PivotY + 2 * Half), true);
        _host.Step();
        Assert.Equal(1f, _stick.InputVector.Z, 4);
        // The button goes up well away from the stick, which must still receive the release.
        _host.Input.SetMouse(new Vector2(1000, 600), false);
        _host.Step();
        Assert.Equal(Vector3.Zero, _stick.InputVector);
    }
}
