/*
 * Checks how FigurePose turns an Animator's flags into limb rotations and hip height. Shipped
 * loads the real figure template once, and AddPose gives its pose table, action prefix and
 * other-action pose to figures put together here from bare objects. A typical test calls Build,
 * sets a flag, steps the world so that the pose is applied, and reads the limbs one by one or as
 * the text of Snapshot. Tests that need the full pose after a frame or two use a blend of 0.
 */
using System.Numerics;
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Host;
using Pilgrimage.Platform.Mathx;
using Pilgrimage.Platform.Rendering;
using Pilgrimage.Platform.Scenes;

namespace Pilgrimage.Platform.Tests.Rendering;

public sealed class FigurePoseTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// Build gives these to the Animator and the one-pose-per-flag test walks through them, so a
    /// flag added here needs a shipped pose unlike the others.
    /// </summary>
    private static readonly string[] Flags =
    [
        "Walking", "Running", "ActionClapping", "ActionWaving", "ActionPray", "ActionProstrate", "ActionSit", "ActionBersila",
        "ActionSitPray", "ActionBersilaPray", "ActionRaiseHand", "ActionKiblat",
    ];

    private static readonly string[] Limbs = ["Body", "Head", "ArmL", "ArmR", "LegL", "LegR"];

    // The poses are the shipped figure's, read from its template; the limbs below are built here.
    private static readonly FigurePose Shipped = new World(catalogue: SceneCatalogue.Load(AssetsLocator.FindOrThrow(), typeof(World).Assembly))
        .Instantiate("Figure", Vector3.Zero, Quaternion.Identity).GetComponent<FigurePose>()!;

    private static FigurePose AddPose(GameObject root)
    {
        var pose = root.AddComponent<FigurePose>();
        pose.Poses = Shipped.Poses;
        pose.ActionPrefix = Shipped.ActionPrefix;
        pose.OtherAction = Shipped.OtherAction;
        return pose;
    }

    private sealed record Figure(World World, Animator Animator, FigurePose Pose, GameObject Root)
    {
        /// <summary>
        /// Body and legs hang from the root, head and arms from the body, so a name not found at
        /// the root is looked up under Body.
        /// </summary>
        public Transform Limb(string name) => Root.Transform.Find(name) ?? Root.Transform.Find("Body/" + name)!;

        public void Step(int frames)
        {
            for (var i = 0; i < frames; i++) World.Step(Dt);
        }

        /// <summary>The limbs' rotations and heights, rounded, as one comparable text.</summary>
        public string Snapshot() => string.Join(";", Limbs.Select(n =>
        {
            var t = Limb(n);
            var q = t.LocalRotation;
            // Two decimals absorb the small remainder that blending leaves, so that poses reached
            // in different ways compare equal as text.
            return FormattableString.Invariant($"{n}:{R(q.X)},{R(q.Y)},{R(q.Z)},{R(q.W)}@{R(t.LocalPosition.Y)}");
        }));
    }

    // Rounded, with -0 shown as 0.
    private static float R(float v) => MathF.Round(v, 2) is var r && r == 0 ? 0 : r;

    /// <summary>
    /// Builds a figure with its hips at height 1, where the body and both legs start, the arms 0.7
    /// and the head 0.8 above that, and a hand 0.66 down each arm. A blend of 12 moves the limbs
    /// gradually, while 0 puts them in the pose at once.
    /// </summary>
    private static Figure Build(float blend = 12f)
    {
        var world = new World();
        var root = world.CreateObject("Figure");
        var animator = root.AddComponent<Animator>();
        animator.Parameters = [.. Flags];
        var pose = AddPose(root);
        pose.Blend = blend;
        var body = world.CreateObject("Body", root.Transform);
        body.Transform.LocalPosition = new Vector3(0, 1, 0);
        world.CreateObject("Head", body.Transform).Transform.LocalPosition = new Vector3(0, 0.8f, 0);
        var armL = world.CreateObject("ArmL", body.Transform);
        armL.Transform.LocalPosition = new Vector3(-0.3f, 0.7f, 0);
        world.CreateObject("HandL", armL.Transform).Transform.LocalPosition = new Vector3(0, -0.66f, 0);
        var armR = world.CreateObject("ArmR", body.Transform);
        armR.Transform.LocalPosition = new Vector3(0.3f, 0.7f, 0);
        world.CreateObject("HandR", armR.Transform).Transform.LocalPosition = new Vector3(0, -0.66f, 0);
        world.CreateObject("LegL", root.Transform).Transform.LocalPosition = new Vector3(-0.1f, 1, 0);
        world.CreateObject("LegR", root.Transform).Transform.LocalPosition = new Vector3(0.1f, 1, 0);
        // This step runs with no flag set, so the component starts from limbs at rest.
        world.Step(Dt);
        return new Figure(world, animator, pose, root);
    }

    // Where the foot of a leg (its tip, one unit down from the hip) points, in the figure's space.
    private static Vector3 Foot(Transform leg) => Vector3.Transform(-Vector3.UnitY, leg.LocalRotation);

    [Fact]
    public void Walking_swings_the_legs_against_each_other_and_running_swings_them_further()
    {
        var f = Build(blend: 0);
        Assert.Equal(Quaternion.Identity, f.Limb("LegL").LocalRotation);

        // Holds one flag for 90 frames, 1.5 s, and returns the furthest a foot swings. The foot is
        // one unit from its hip, so its Z is the sine of the swing: 0.3 to 0.6 means about 17 to
        // 37 degrees.
        float MaxSwing(string flag)
        {
            f.Animator.SetBool(flag, true);
            float max = 0;
            for (var i = 0; i < 90; i++)
            {
                f.Step(1);
                var l = Foot(f.Limb("LegL")).Z;
                var r = Foot(f.Limb("LegR")).Z;
                // Near the middle of the swing both values are close to zero and their signs say
                // little, so smaller ones are skipped.
                if (MathF.Abs(l) > 0.05f) Assert.True(MathF.Sign(l) == -MathF.Sign(r), $"{flag}: both feet on one side ({l}, {r})");
                max = MathF.Max(max, MathF.Abs(l));
            }
            f.Animator.SetBool(flag, false);
            return max;
        }

        var walk = MaxSwing("Walking");
        var run = MaxSwing("Running");
        Assert.InRange(walk, 0.3f, 0.6f);
        Assert.True(run > walk + 0.2f, $"running swing {run} is not wider than walking {walk}");
    }

    [Fact]
    public void Each_flag_has_a_pose_of_its_own_and_clearing_it_returns_to_rest()
    {
        var f = Build();
        f.Step(60);
        var rest = f.Snapshot();
        var seen = new Dictionary<string, string>();
        foreach (var flag in Flags)
        {
            f.Animator.SetBool(flag, true);
            f.Step(60);
            Assert.Equal(flag, f.Pose.ShownFlag);
            var pose = f.Snapshot();
            Assert.NotEqual(rest, pose);
            // Without a match FirstOrDefault gives a pair whose Key is null, so twin is null for a
            // new pose and otherwise names the flag that looks alike.
            var twin = seen.FirstOrDefault(p => p.Value == pose).Key;
            Assert.True(twin is null, $"{flag} looks the same as {twin}");
            seen[flag] = pose;
            f.Animator.SetBool(flag, false);
            // The way back gets 2 s, twice as long as the way in, because it has to match the rest
            // pose to two decimals.
            f.Step(120);
            Assert.Equal(rest, f.Snapshot());
        }
    }

    [Theory]
    [InlineData("ActionSit", true)]
    [InlineData("ActionBersilaPray", true)]
    [InlineData("ActionProstrate", true)]
    [InlineData("ActionWaving", false)]
    public void Seated_poses_lower_the_hips(string flag, bool lowered)
    {
        var f = Build(blend: 0);
        f.Animator.SetBool(flag, true);
        f.Step(2);
        // The hips stand at 1, so below 0.5 means seated; the waving row shows that being an
        // action does not by itself lower them.
        Assert.Equal(lowered, f.Limb("Body").LocalPosition.Y < 0.5f);
        // The legs are not children of the body, so they have to be lowered along with it to stay
        // joined at the hips.
        Assert.Equal(f.Limb("Body").LocalPosition.Y, f.Limb("LegL").LocalPosition.Y, 3);
        Assert.Equal(0.8f, f.Limb("Head").LocalPosition.Y, 3); // the head rides on the body
    }

    [Fact]
    public void Waving_raises_the_right_arm_and_an_action_wins_over_walking()
    {
        var f = Build(blend: 0);
        f.Animator.SetBool("Walking", true);
        f.Animator.SetBool("ActionWaving", true);
        f.Step(2);
        Assert.Equal("ActionWaving", f.Pose.ShownFlag);
        // At rest the arm points along -Y, so turning that vector shows where the hand goes;
        // positive X is the figure's right.
        var hand = Vector3.Transform(-Vector3.UnitY, f.Limb("ArmR").LocalRotation);
        Assert.True(hand.Y > 0.5f && hand.X > 0, $"the right hand is at {hand}, not raised on the right");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(215f)]
    public void Supplication_raises_both_hands_above_the_shoulders_apart_with_the_palms_up(float heading)
    {
        var f = Build(blend: 0);
        f.Root.Transform.LocalRotation = Rotations.FromEuler(0, heading, 0);
        f.Animator.SetBool("ActionRaiseHand", true);
        f.Step(2);
        // Undoes the figure's heading, so that up, before and beside mean the same for each row.
        var toFigure = Quaternion.Inverse(f.Root.Transform.Rotation);
        Vector3 Local(Vector3 world) => Vector3.Transform(world - f.Root.Transform.Position, toFigure);
        foreach (var (arm, hand, side) in new[] { ("ArmL", "HandL", -1), ("ArmR", "HandR", 1) })
        {
            var shoulder = Local(f.Limb(arm).Position);
            var palmAt = f.Limb(arm).Find(hand)!;
            var at = Local(palmAt.Position);
            Assert.True(at.Y > shoulder.Y + 0.15f, $"{hand} at {at} is not above its shoulder at {shoulder}");
            Assert.True(at.Z > 0.3f, $"{hand} at {at} is not held before the body");
            // The side is -1 for the left hand and 1 for the right. With the shoulders at 0.3, a
            // hand must be at least 0.25 out from the middle.
            Assert.True(MathF.Sign(at.X) == side && MathF.Abs(at.X) >= MathF.Abs(shoulder.X) - 0.05f, $"{hand} at {at} is not on its own side, apart");
            // Palm is a direction in the hand's own space. Once turned into world space, a Y above
            // 0.7 is within about 45 degrees of straight up.
            var palm = Vector3.Transform(FigurePose.Palm, palmAt.Rotation);
            Assert.True(palm.Y > 0.7f, $"the palm of {hand} faces {palm}, not up");
        }
        Assert.Equal("ActionRaiseHand", f.Pose.ShownFlag);
    }

    [Theory]
    [InlineData("Walking,Crouch", "Crouch", "LegL", "ArmR")] // the pose listed first wins
    [InlineData("Walking", "Walking", "Head", "LegL")]
    [InlineData("Crouch,DoWave", "DoWave", "ArmR", "LegL")] // an action wins over the listed poses
    [InlineData("Walking,DoBow", "DoBow", "Body", "ArmR")] // an action without a pose of its own takes the other-action pose
    public void The_table_decides_which_flag_shows_and_how(string on, string shown, string moved, string still)
    {
        var f = Build(blend: 0);
        f.Animator.Parameters = ["Walking", "Crouch", "DoBow", "DoWave"];
        // The order is the priority: Crouch wins over Walking although Walking comes first in
        // Parameters and is set first. DoWave stands last, yet its prefix makes it an action,
        // which wins over Crouch. Walking turns just the head here, so the leg swing seen
        // elsewhere comes from the table and not from the flag's name.
        f.Pose.Poses =
        [
            new LimbPose { Flag = "Crouch", Seated = true, Angles = new LimbAngles { LegL = new(-90, 0, 0) } },
            new LimbPose { Flag = "Walking", Angles = new LimbAngles { Head = new(0, 30, 0) } },
            new LimbPose { Flag = "DoWave", Angles = new LimbAngles { ArmR = new(0, 0, 150) } },
        ];
        f.Pose.ActionPrefix = "Do";
        // DoBow has the prefix but no row in the table, so it gets this pose, while ShownFlag
        // still reports DoBow.
        f.Pose.OtherAction = new LimbPose { Angles = new LimbAngles { Body = new(40, 0, 0) } };
        foreach (var flag in on.Split(',')) f.Animator.SetBool(flag, true);
        f.Step(2);
        Assert.Equal(shown, f.Pose.ShownFlag);
        Assert.NotEqual(Quaternion.Identity, f.Limb(moved).LocalRotation);
        Assert.Equal(Quaternion.Identity, f.Limb(still).LocalRotation);
        Assert.Equal(shown == "Crouch", f.Limb("Body").LocalPosition.Y < 0.5f);
    }

    [Fact]
    public void A_figure_without_a_table_knows_no_flag_and_stays_at_rest()
    {
        var world = new World();
        var root = world.CreateObject("Figure");
        var animator = root.AddComponent<Animator>();
        animator.Parameters = ["Walking", "ActionWaving"];
        // No table, prefix or other-action pose is assigned, so even flags named like the shipped
        // ones select nothing.
        root.AddComponent<FigurePose>().Blend = 0;
        var arm = world.CreateObject("ArmR", root.Transform);
        animator.SetBool("Walking", true);
        animator.SetBool("ActionWaving", true);
        world.Step(Dt);
        world.Step(Dt);
        Assert.Equal(string.Empty, root.GetComponent<FigurePose>()!.ShownFlag);
        Assert.Equal(Quaternion.Identity, arm.Transform.LocalRotation);
    }

    [Fact]
    public void The_motion_follows_the_game_clock()
    {
        // Frames of twice the length reach the same pose in half as many frames.
        var a = Build(blend: 0);
        var b = Build(blend: 0);
        a.Animator.SetBool("Walking", true);
        b.Animator.SetBool("Walking", true);
        a.Step(40);
        // 20 steps of 2/60 s and 40 of 1/60 s both make 2/3 s, so a swing driven by elapsed time
        // agrees where one counted in frames would not.
        for (var i = 0; i < 20; i++) b.World.Step(2 * Dt);
        Assert.Equal(a.Snapshot(), b.Snapshot());
    }

    [Fact]
    public void A_limb_turned_in_the_data_keeps_that_turn_under_the_pose()
    {
        var world = new World();
        var root = world.CreateObject("Figure");
        var model = world.CreateObject("Model", root.Transform);
        var animator = model.AddComponent<Animator>();
        animator.Parameters = ["ActionRaiseHand"];
        AddPose(root).Blend = 0;
        var arm = world.CreateObject("ArmR", root.Transform);
        var turned = Rotations.FromEuler(0, 90, 0);
        // Set before the first step, so that the component finds the arm already turned and takes
        // this as its rest.
        arm.Transform.LocalRotation = turned;
        world.Step(Dt);
        AssertSameTurn(turned, arm.Transform.LocalRotation);

        // The animator below the figure's root is found, and the raise is applied after the authored turn: the arm
        // turns as an unturned arm of the same pose does, then by the authored turn.
        animator.SetBool("ActionRaiseHand", true);
        world.Step(Dt);
        var plain = Build(blend: 0);
        plain.Animator.SetBool("ActionRaiseHand", true);
        plain.Step(1);
        Assert.NotEqual(Quaternion.Identity, plain.Limb("ArmR").LocalRotation);
        // In a System.Numerics quaternion product the right factor is applied first, so this is
        // the raise followed by the authored turn; swapping the factors would in general give
        // another rotation.
        AssertSameTurn(turned * plain.Limb("ArmR").LocalRotation, arm.Transform.LocalRotation);
    }

    /// <summary>
    /// q and -q are the same rotation, hence the absolute value. A dot product above 0.9999 allows
    /// a difference of about 1.6 degrees.
    /// </summary>
    private static void AssertSameTurn(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.9999f, $"expected {expected}, got {actual}");
}
