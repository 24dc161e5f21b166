using System.Numerics;
using Pilgrimage.Platform.Engine;

namespace Pilgrimage.Platform.Physics;

/// <summary>
/// The physics of a world: bodies (character controllers and rigid bodies) against solid volumes, and trigger volumes
/// that report each body once when it enters and once when it leaves (also when either side is destroyed or switched off).
/// </summary>
public sealed class PhysicsWorld
{
    public static readonly Vector3 Gravity = new(0, -9.81f, 0);

    private readonly World _world;
    private readonly HashSet<(Collider Trigger, Collider Body)> _touching = [];
    private List<Collider>? _colliders;

    internal PhysicsWorld(World world) => _world = world;

    internal void Invalidate() => _colliders = null;

    private List<Collider> Colliders => _colliders ??= _world.AllObjects.SelectMany(o => o.Components).OfType<Collider>().ToList();

    private static bool Live(Collider c) => c.IsActiveAndEnabled && c.GameObject.IsAlive;

    private IEnumerable<Collider> Solids(GameObject? except) =>
        Colliders.Where(c => !c.IsTrigger && c is not CharacterController && Live(c) && (except is null || !c.Transform.IsChildOf(except.Transform)));

    /// <summary>The body colliders: character controllers, and the solid volumes of objects with a rigid body.</summary>
    private IEnumerable<Collider> Bodies() =>
        Colliders.Where(c => Live(c) && (c is CharacterController || (!c.IsTrigger && c.GameObject.GetComponentInParent<Rigidbody>() is { } rb && rb.IsActiveAndEnabled)));

    internal void Step(float dt)
    {
        foreach (var rb in Colliders.Select(c => c.GameObject.GetComponent<Rigidbody>()).Where(r => r is not null).Distinct().ToArray())
            if (rb!.IsActiveAndEnabled && rb.GameObject.IsAlive) Integrate(rb, dt);
        UpdateTriggers();
    }

    private void Integrate(Rigidbody rb, float dt)
    {
        if (rb.IsKinematic) return;
        if (rb.UseGravity) rb.Velocity += Gravity * dt;
        var t = rb.Transform;
        t.Position += rb.Velocity * dt;
        foreach (var own in rb.GameObject.GetComponents<Collider>().Where(c => !c.IsTrigger && Live(c)))
        {
            for (var iteration = 0; iteration < 3; iteration++)
            {
                var moved = false;
                foreach (var solid in Solids(rb.GameObject))
                {
                    var push = Geometry.Push(AsCapsule(own.WorldVolume()), solid.WorldVolume());
                    if (push == Vector3.Zero) continue;
                    t.Position += push;
                    var n = Vector3.Normalize(push);
                    var into = Vector3.Dot(rb.Velocity, n);
                    if (into < 0) rb.Velocity -= n * into;
                    moved = true;
                }
                if (!moved) break;
            }
        }
    }

    internal void MoveController(CharacterController cc, Vector3 motion)
    {
        var t = cc.Transform;
        var length = motion.Length();
        var steps = Math.Clamp((int)MathF.Ceiling(length / MathF.Max(0.05f, cc.Radius * 0.5f)), 1, 20);
        var grounded = false;
        for (var s = 0; s < steps; s++)
        {
            t.Position += motion / steps;
            for (var iteration = 0; iteration < 3; iteration++)
            {
                var moved = false;
                foreach (var solid in Solids(cc.GameObject))
                {
                    var push = Geometry.Push(cc.WorldVolume(), solid.WorldVolume());
                    if (push == Vector3.Zero) continue;
                    t.Position += push;
                    if (Vector3.Normalize(push).Y > 0.7f) grounded = true;
                    moved = true;
                }
                if (!moved) break;
            }
        }
        cc.IsGrounded = grounded;
    }

    private static ShapeVolume AsCapsule(ShapeVolume v)
    {
        if (!v.IsBox) return v;
        // A box body is treated as the capsule inside it, along its longest axis.
        var i = v.Half.X >= v.Half.Y && v.Half.X >= v.Half.Z ? 0 : v.Half.Y >= v.Half.Z ? 1 : 2;
        var others = new[] { 0, 1, 2 }.Where(k => k != i).Select(v.HalfOn).Min();
        var half = MathF.Max(0, v.HalfOn(i) - others);
        return ShapeVolume.Capsule(v.Center - v.Axis(i) * half, v.Center + v.Axis(i) * half, others);
    }

    private void UpdateTriggers()
    {
        var triggers = Colliders.Where(c => c.IsTrigger && Live(c)).ToList();
        var bodies = Bodies().ToList();
        var now = new HashSet<(Collider Trigger, Collider Body)>();
        foreach (var trigger in triggers)
        {
            var tv = trigger.WorldVolume();
            foreach (var body in bodies)
            {
                if (SameBody(trigger, body)) continue;
                if (Geometry.Overlap(tv, body.WorldVolume())) now.Add((trigger, body));
            }
        }
        foreach (var pair in _touching.Where(p => !now.Contains(p)).ToList())
        {
            _touching.Remove(pair);
            SendExit(pair.Trigger, pair.Body);
        }
        foreach (var pair in now)
        {
            if (!_touching.Add(pair)) continue;
            Send(pair.Body.GameObject, c => c.OnTriggerEnter(pair.Trigger));
            Send(pair.Trigger.GameObject, c => c.OnTriggerEnter(pair.Body));
        }
    }

    private static bool SameBody(Collider trigger, Collider body)
    {
        var root = body.GameObject.GetComponentInParent<Rigidbody>()?.GameObject ?? body.GameObject;
        return trigger.Transform.IsChildOf(root.Transform);
    }

    private void SendExit(Collider trigger, Collider body)
    {
        Send(body.GameObject, c => c.OnTriggerExit(trigger));
        Send(trigger.GameObject, c => c.OnTriggerExit(body));
    }

    private void Send(GameObject target, Action<Component> call)
    {
        if (!target.IsAlive || !target.ActiveInHierarchy) return;
        foreach (var c in target.Components.ToArray())
            if (c.IsStarted && c.Enabled) _world.Guard(c, () => call(c));
        var rb = target.GetComponentInParent<Rigidbody>();
        if (rb is not null && rb.GameObject != target && rb.GameObject.IsAlive)
            foreach (var c in rb.GameObject.Components.ToArray())
                if (c.IsStarted && c.Enabled) _world.Guard(c, () => call(c));
    }

    internal void OnDestroyed(IReadOnlyCollection<GameObject> objects)
    {
        foreach (var pair in _touching.Where(p => objects.Contains(p.Trigger.GameObject) || objects.Contains(p.Body.GameObject)).ToList())
        {
            _touching.Remove(pair);
            SendExit(pair.Trigger, pair.Body);
        }
    }

    /// <summary>The nearest solid volume on the line from start to end; triggers are ignored, and so is the given object with its children.</summary>
    public bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, GameObject? ignore = null)
    {
        hit = default;
        float? best = null;
        Collider? bestCollider = null;
        foreach (var c in Colliders.Where(c => !c.IsTrigger && Live(c)))
        {
            if (ignore is not null && c.Transform.IsChildOf(ignore.Transform)) continue;
            var t = Geometry.Cast(start, end, c.WorldVolume());
            if (t is not null && (best is null || t < best)) { best = t; bestCollider = c; }
        }
        if (bestCollider is null) return false;
        var point = Vector3.Lerp(start, end, best!.Value);
        hit = new RaycastHit(bestCollider, point, Vector3.Distance(start, point));
        return true;
    }

    /// <summary>True while the body is inside the trigger.</summary>
    public bool IsTouching(Collider trigger, Collider body) => _touching.Contains((trigger, body));
}
