using System.Numerics;
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Mathx;

namespace Pilgrimage.Platform.Rendering;

/// <summary>
/// Poses a figure made of shapes from its animator's flags: after every frame it turns the limbs below it (objects named
/// "Body", "Head", "ArmL", "ArmR", "LegL", "LegR", each pivoting at its joint) and lowers the hips for the seated poses.
/// The pose turns each limb from the rotation it had at the start. Motion runs on the game clock. Without an animator
/// set, it uses the nearest one on its object or above it, else the first below it. Hands ride at the ends of the arms
/// with the palm on their local forward axis (<see cref="Palm"/>): facing forward while the arms hang at rest.
/// </summary>
public sealed class FigurePose : Component
{
    public const string Walking = "Walking";
    public const string Running = "Running";
    public const string ActionPrefix = "Action";

    /// <summary>The direction a hand's palm faces, in the hand's own space.</summary>
    public static readonly Vector3 Palm = Vector3.UnitZ;

    private static readonly string[] LimbNames = ["Body", "Head", "ArmL", "ArmR", "LegL", "LegR"];

    private readonly Dictionary<string, Transform> _limbs = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector3> _restPositions = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Quaternion> _restRotations = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector3> _current = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector3> _target = new(StringComparer.Ordinal);
    private float _hipDrop;
    private float _time;

    public Animator? Animator { get; set; }

    /// <summary>How far the legs swing when walking, in degrees; running swings further.</summary>
    public float WalkSwing { get; set; } = 28f;
    public float RunSwing { get; set; } = 50f;

    /// <summary>Strides per second.</summary>
    public float WalkRate { get; set; } = 1.6f;
    public float RunRate { get; set; } = 2.6f;

    /// <summary>How low the hips go when seated, in the figure's units.</summary>
    public float SeatDrop { get; set; } = 0.75f;

    /// <summary>How quickly a new pose is reached (per second); 0 snaps at once.</summary>
    public float Blend { get; set; } = 12f;

    /// <summary>The flag the figure shows now: an "Action..." flag, else "Running", "Walking" or empty.</summary>
    public string ShownFlag { get; private set; } = string.Empty;

    protected internal override void Start()
    {
        Animator ??= GetComponentInParent<Animator>() ?? GetComponentInChildren<Animator>();
        foreach (var o in GameObject.SelfAndDescendants())
        {
            if (o == GameObject || !LimbNames.Contains(o.Name) || _limbs.ContainsKey(o.Name)) continue;
            _limbs[o.Name] = o.Transform;
            _restPositions[o.Name] = o.Transform.LocalPosition;
            _restRotations[o.Name] = o.Transform.LocalRotation;
            _current[o.Name] = Vector3.Zero;
        }
    }

    protected internal override void LateUpdate(float dt)
    {
        _time += dt;
        ShownFlag = PickFlag();
        var target = TargetPose(ShownFlag, _time, out var drop);
        var k = Blend <= 0 ? 1f : 1f - MathF.Exp(-Blend * dt);
        _hipDrop += (drop - _hipDrop) * k;
        foreach (var (name, limb) in _limbs)
        {
            var angles = _current[name] + ((target.GetValueOrDefault(name) - _current[name]) * k);
            _current[name] = angles;
            limb.LocalRotation = _restRotations[name] * Rotations.FromEuler(angles);
            var rest = _restPositions[name];
            limb.LocalPosition = name is "Body" or "LegL" or "LegR" ? rest - new Vector3(0, _hipDrop, 0) : rest;
        }
    }

    private string PickFlag()
    {
        if (Animator is null) return string.Empty;
        foreach (var (name, on) in Animator.Values)
            if (on && name.StartsWith(ActionPrefix, StringComparison.Ordinal) && name.Length > ActionPrefix.Length) return name;
        if (Animator.GetBool(Running)) return Running;
        return Animator.GetBool(Walking) ? Walking : string.Empty;
    }

    /// <summary>Euler angles (degrees) per limb for a flag at a time; a limb not named stays at rest.</summary>
    private Dictionary<string, Vector3> TargetPose(string flag, float t, out float drop)
    {
        drop = 0;
        var pose = _target;
        pose.Clear();
        switch (flag)
        {
            case Walking or Running:
            {
                var run = flag == Running;
                var swing = run ? RunSwing : WalkSwing;
                var s = MathF.Sin(t * (run ? RunRate : WalkRate) * MathF.Tau) * swing;
                // Legs swing opposite each other, each arm against its leg; negative x swings forward.
                pose["LegL"] = new(-s, 0, 0);
                pose["LegR"] = new(s, 0, 0);
                pose["ArmL"] = new(s * 0.8f, 0, run ? -8 : -4);
                pose["ArmR"] = new(-s * 0.8f, 0, run ? 8 : 4);
                pose["Body"] = new(run ? 12 : 3, 0, 0);
                break;
            }
            case "ActionWaving":
            {
                var w = MathF.Sin(t * 3f * MathF.Tau) * 20f;
                pose["ArmR"] = new(0, 0, 150 + w);
                pose["Head"] = new(0, 10, 0);
                break;
            }
            case "ActionRaiseHand":
                // Supplication: both hands raised before the chest, a little apart, palms turned up; the head bowed a little.
                pose["ArmL"] = new(-120, -10, 0);
                pose["ArmR"] = new(-120, 10, 0);
                pose["Head"] = new(6, 0, 0);
                break;
            case "ActionClapping":
            {
                var c = (MathF.Sin(t * 2.5f * MathF.Tau) * 0.5f + 0.5f) * 25f;
                pose["ArmL"] = new(-75, -c, 0);
                pose["ArmR"] = new(-75, c, 0);
                break;
            }
            case "ActionPray":
                PrayArms(pose);
                pose["Head"] = new(15, 0, 0);
                break;
            case "ActionProstrate":
                pose["Body"] = new(85, 0, 0);
                pose["ArmL"] = new(-10, 0, 0);
                pose["ArmR"] = new(-10, 0, 0);
                pose["LegL"] = new(-90, 0, 0);
                pose["LegR"] = new(-90, 0, 0);
                drop = SeatDrop;
                break;
            case "ActionSit" or "ActionSitPray":
                pose["LegL"] = new(-90, 0, 0);
                pose["LegR"] = new(-90, 0, 0);
                if (flag == "ActionSitPray") PrayArms(pose);
                drop = SeatDrop;
                break;
            case "ActionBersila" or "ActionBersilaPray":
                pose["LegL"] = new(-90, -40, 0);
                pose["LegR"] = new(-90, 40, 0);
                if (flag == "ActionBersilaPray") PrayArms(pose);
                else { pose["ArmL"] = new(-30, 0, -10); pose["ArmR"] = new(-30, 0, 10); }
                drop = SeatDrop;
                break;
            case "":
                break;
            default:
                // Any other action (an action spot's own name): hands open in front, a slow bow.
                pose["ArmL"] = new(-45, 0, -15);
                pose["ArmR"] = new(-45, 0, 15);
                pose["Body"] = new(10 + MathF.Sin(t * 0.5f * MathF.Tau) * 8, 0, 0);
                break;
        }
        return pose;
    }

    private static void PrayArms(Dictionary<string, Vector3> pose)
    {
        pose["ArmL"] = new(-60, -25, 0);
        pose["ArmR"] = new(-60, 25, 0);
    }
}
