using System.Numerics;
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Mathx;

namespace Pilgrimage.Platform.Rendering;

/// <summary>
/// Poses a figure made of shapes from its animator's flags: after every frame it turns the limbs below it (objects named
/// "Body", "Head", "ArmL", "ArmR", "LegL", "LegR", each pivoting at its joint) and lowers the hips for the seated poses.
/// The poses are data (<see cref="Poses"/>): the first flag that is on and has a pose is shown, but a flag beginning with
/// <see cref="ActionPrefix"/> (an action) wins over them all and takes <see cref="OtherAction"/> when it has no pose of
/// its own. The pose turns each limb from the rotation it had at the start. Motion runs on the game clock. Without an
/// animator set, it uses the nearest one on its object or above it, else the first below it. Hands ride at the ends of
/// the arms with the palm on their local forward axis (<see cref="Palm"/>): facing forward while the arms hang at rest.
/// </summary>
public sealed class FigurePose : Component
{
    /// <summary>The direction a hand's palm faces, in the hand's own space.</summary>
    public static readonly Vector3 Palm = Vector3.UnitZ;

    private static readonly string[] LimbNames = ["Body", "Head", "ArmL", "ArmR", "LegL", "LegR"];

    private readonly Dictionary<string, Transform> _limbs = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector3> _restPositions = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Quaternion> _restRotations = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector3> _current = new(StringComparer.Ordinal);
    private float _hipDrop;
    private float _time;

    public Animator? Animator { get; set; }

    /// <summary>The poses by flag; of two flags that are on, the one listed first is shown.</summary>
    public List<LimbPose> Poses { get; set; } = [];

    /// <summary>Flags beginning with this are actions, shown over every other flag; empty: no actions.</summary>
    public string ActionPrefix { get; set; } = string.Empty;

    /// <summary>The pose of an action that has none of its own; null: such an action shows the rest pose.</summary>
    public LimbPose? OtherAction { get; set; }

    /// <summary>How low the hips go when seated, in the figure's units.</summary>
    public float SeatDrop { get; set; } = 0.75f;

    /// <summary>How quickly a new pose is reached (per second); 0 snaps at once.</summary>
    public float Blend { get; set; } = 12f;

    /// <summary>The flag the figure shows now: an action flag, else the first listed flag that is on, else empty.</summary>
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
        ShownFlag = PickFlag(out var pose);
        var drop = pose is { Seated: true } ? SeatDrop : 0f;
        var k = Blend <= 0 ? 1f : 1f - MathF.Exp(-Blend * dt);
        _hipDrop += (drop - _hipDrop) * k;
        foreach (var (name, limb) in _limbs)
        {
            var target = pose?.At(name, _time) ?? Vector3.Zero;
            var angles = _current[name] + ((target - _current[name]) * k);
            _current[name] = angles;
            limb.LocalRotation = _restRotations[name] * Rotations.FromEuler(angles);
            var rest = _restPositions[name];
            limb.LocalPosition = name is "Body" or "LegL" or "LegR" ? rest - new Vector3(0, _hipDrop, 0) : rest;
        }
    }

    private string PickFlag(out LimbPose? pose)
    {
        pose = null;
        if (Animator is null) return string.Empty;
        if (ActionPrefix.Length > 0)
        {
            foreach (var (name, on) in Animator.Values)
            {
                if (!on || !name.StartsWith(ActionPrefix, StringComparison.Ordinal) || name.Length <= ActionPrefix.Length) continue;
                pose = PoseOf(name) ?? OtherAction;
                return name;
            }
        }
        foreach (var candidate in Poses)
        {
            if (candidate.Flag.Length == 0 || !Animator.GetBool(candidate.Flag)) continue;
            pose = candidate;
            return candidate.Flag;
        }
        return string.Empty;
    }

    private LimbPose? PoseOf(string flag)
    {
        foreach (var p in Poses)
            if (p.Flag == flag) return p;
        return null;
    }
}
