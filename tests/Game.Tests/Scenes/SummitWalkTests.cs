using System.Numerics;
using Pilgrimage.Game.Player;
using Pilgrimage.Game.Room;
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Host;
using Pilgrimage.Platform.Input;
using Pilgrimage.Platform.Mathx;

namespace Pilgrimage.Game.Tests.Scenes;

/// <summary>
/// The Mount of Mercy's railed summit as a player in the window meets it: the camera turned by a drag on the look
/// pad, the keys walking relative to its heading, frames of uneven length.
/// </summary>
public sealed class SummitWalkTests
{
    // Frame lengths as a software-drawn window gives them.
    private static readonly float[] Frames = [1 / 60f, 1 / 33f, 1 / 45f, 1 / 24f, 1 / 52f, 1 / 30f];

    // Longer than this straight down at the head is more than a moment (the camera eases, so running along a rail
    // toward it leaves it over the head until the avatar stops).
    private const float Moment = 1f;

    // The camera's forward axis at most 15 degrees off straight down.
    private static readonly float StraightDown = -MathF.Cos(15f * MathF.PI / 180f);

    private sealed class Summit
    {
        public required HeadlessHost Host;
        public required Transform Body;
        public required Transform Camera;
        public required Vector3 Arrival;
        public int Frame;

        public bool OnTop => Body.Position.Y > 10f;

        /// <summary>Steps one frame of the next length in turn and gives that length.</summary>
        public float Step()
        {
            var dt = Frames[Frame++ % Frames.Length];
            Host.Step(1, dt);
            return dt;
        }
    }

    private static Summit ArriveOnTop()
    {
        var host = SiteVisitTests.Enter("Arafah");
        var summit = new Summit
        {
            Host = host,
            Body = host.World.Get<RoomConnector>().PlayerRig!.Transform.GetChild(3),
            Camera = host.FindOrThrow("CameraRig").Transform,
            Arrival = host.FindOrThrow("SummitArrival").Transform.Position,
        };
        summit.Body.Position = host.FindOrThrow("DoorToSummit").Transform.Position;
        Assert.True(host.StepUntil(() => Vector3.Distance(summit.Body.Position, summit.Arrival) < 0.5f, maxFrames: 20), "the door at the foot did not take the avatar up");
        // The door's loading screen goes, and with it the cover over the look pad.
        var end = host.World.Time.Now + MyPlayer.DoorScreenTime + 0.2f;
        while (host.World.Time.Now < end) summit.Step();
        return summit;
    }

    // A drag on the look pad, as with the mouse, that turns the camera's heading by the degrees (right when positive).
    private static void Turn(Summit s, float degrees)
    {
        var pad = s.Host.World.FindObjectOfType<MyTouchpad>()!;
        var start = new Vector2(800, 360);
        var pixels = degrees / pad.MouseSpeed;
        s.Host.Input.SetMouse(start, true);
        s.Step();
        for (var i = 1; i <= 10; i++)
        {
            s.Host.Input.SetMouse(start + new Vector2(pixels * i / 10, 0), true);
            s.Step();
        }
        s.Host.Input.SetMouse(start + new Vector2(pixels, 0), false);
        s.Step();
    }

    private static float Heading(Transform t) => (MathF.Atan2(t.Forward.X, t.Forward.Z) * 180f / MathF.PI + 360f) % 360f;

    // Holds the key for up to the seconds (a jump at the given second), stopping once the avatar has left the top, the
    // key still held; gives the longest stretch the camera looked straight down at the head while the avatar was up there.
    private static float Walk(Summit s, Key key, float seconds, float jumpAt = -1)
    {
        var (longest, down, time, jumped) = (0f, 0f, 0f, false);
        s.Host.Input.SetKey(key, true);
        while (time < seconds && s.OnTop)
        {
            if (!jumped && jumpAt >= 0 && time >= jumpAt)
            {
                s.Host.Input.PressKey(Key.Space);
                jumped = true;
            }
            var dt = s.Step();
            time += dt;
            down = s.OnTop && s.Camera.Forward.Y < StraightDown ? down + dt : 0;
            longest = MathF.Max(longest, down);
        }
        return longest;
    }

    // Turned a little left or right of the pillar before walking: one way the avatar meets the door back's front,
    // the other slides along the north rail into it from the side, in a jump too; every way takes it down, and
    // down there the camera stands behind it and sees the ground ahead.
    [Theory]
    [InlineData(-30f, -1f)]
    [InlineData(-15f, -1f)]
    [InlineData(-30f, 0.8f)]
    [InlineData(20f, -1f)]
    public void Walking_to_the_door_back_from_either_side_of_the_pillar_takes_the_avatar_down(float turn, float jumpAt)
    {
        var s = ArriveOnTop();
        Turn(s, turn);
        var yaw = s.Host.FindOrThrow("VRig").Transform;
        Assert.True(MathF.Abs(Heading(yaw) - 45f - turn) < 2f, $"the drag turned the camera to {Heading(yaw)}, active {s.Host.World.FindObjectOfType<MyTouchpad>()!.IsTouchpadActive}");

        var down = Walk(s, Key.W, 8f, jumpAt);
        Assert.False(s.OnTop, $"heading {Heading(yaw):0}: the avatar stays on the summit at {s.Body.Position}");
        Assert.True(down <= Moment, $"heading {Heading(yaw):0}: the camera looked straight down at the head for {down:0.0} s");

        for (var i = 0; i < 40; i++) s.Step(); // still walking, as a player holds the key through the door
        var ahead = Vector3.Normalize(s.Body.Forward with { Y = 0 });
        Assert.True(Vector3.Dot(Vector3.Normalize(s.Camera.Forward with { Y = 0 }), ahead) > 0.9f, $"below, the camera looks along {s.Camera.Forward}, the avatar along {ahead}");
        Assert.InRange(s.Camera.Forward.Y, -0.6f, -0.05f);
        Assert.True(Vector3.Dot((s.Body.Position - s.Camera.Position) with { Y = 0 }, ahead) > 1f, $"below, the camera at {s.Camera.Position} is not behind the avatar at {s.Body.Position}");
    }

    // Every key from eight headings, into the rails and the corners: the camera may rise over the head, but it never
    // looks straight down at it for more than a moment.
    [Fact]
    public void Against_the_summits_rails_the_camera_never_looks_straight_down_at_the_head_for_long()
    {
        var s = ArriveOnTop();
        var yaw = s.Host.FindOrThrow("VRig").Transform;
        var failures = new List<string>();
        foreach (var key in new[] { Key.W, Key.A, Key.S, Key.D })
            for (var heading = 15f; heading < 360f; heading += 45f)
            {
                s.Body.Position = yaw.Position = s.Arrival;
                s.Body.GameObject.GetComponent<Platform.Physics.Rigidbody>()!.Velocity = Vector3.Zero;
                yaw.Rotation = Rotations.FromEuler(0, heading, 0);
                s.Step();
                var down = Walk(s, key, 4f);
                s.Host.Input.SetKey(key, false);
                if (down > Moment) failures.Add($"{key} from heading {heading}: {down:0.0} s at {s.Body.Position}");
            }
        Assert.True(failures.Count == 0, "the camera looked straight down at the head: " + string.Join("; ", failures));
    }
}
