/*
 * Moves bodies through a world, pushes them out of solid colliders and tells components when a
 * body enters or leaves a trigger. Step first integrates the rigid bodies and then compares
 * trigger overlaps with those of the step before, so triggers judge the new positions. Character
 * controllers move outside Step, through MoveController, and share the same push-out scheme. All
 * of these, and the line casts, read one cached sorting of the colliders, which Invalidate drops
 * and the next use rebuilds. The set of touching pairs carries over from step to step and also
 * answers IsTouching.
 */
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
    /// <summary>
    /// Pairs that overlapped at the last trigger update, less those removed by OnDestroyed. The
    /// trigger comes first in the tuple, so a lookup with the two swapped finds nothing.
    /// </summary>
    private HashSet<(Collider Trigger, Collider Body)> _touching = [];
    private HashSet<(Collider Trigger, Collider Body)> _touchingNext = [];
    /// <summary>
    /// Exits are gathered here before any is sent, because a handler may change the touching set
    /// and the comparison must be finished by then.
    /// </summary>
    private readonly List<(Collider Trigger, Collider Body)> _ended = [];
    private readonly List<Collider> _triggerBuffer = [];
    private readonly List<(Collider Body, ShapeVolume Volume)> _bodyBuffer = [];
    /// <summary>
    /// Null means stale: the next read of Current rebuilds it. Liveness is not part of the cache,
    /// so users of these lists test Live themselves.
    /// </summary>
    private Sets? _sets;

    internal PhysicsWorld(World world) => _world = world;

    internal void Invalidate() => _sets = null;

    /// <summary>The colliders of the graph sorted by role, with each body's rigid body; kept until the graph changes.</summary>
    private sealed class Sets
    {
        public readonly List<Collider> All = [];
        public readonly List<Collider> Solids = [];
        /// <summary>Solid volumes that belong to no body: walls, floors, fixed shapes.</summary>
        public readonly List<Collider> Scenery = [];
        public readonly List<Collider> Triggers = [];
        /// <summary>Character controllers, and solid volumes under a rigid body (with that body).</summary>
        public readonly List<(Collider Collider, Rigidbody? Body)> Bodies = [];
        /// <summary>Rigid bodies, each with the networked object it belongs to, if any.</summary>
        public readonly List<(Rigidbody Body, Net.NetworkView? View)> Rigidbodies = [];
    }

    private Sets Current => _sets ??= Build();

    private Sets Build()
    {
        var sets = new Sets();
        foreach (var c in _world.AllOfType<Collider>())
        {
            sets.All.Add(c);
            if (c.IsTrigger) sets.Triggers.Add(c);
            else if (c is not CharacterController) sets.Solids.Add(c);
            // A character controller is listed as a body without a rigid body, even when one sits
            // above it, and it is never among the solids, so nothing is pushed out of it.
            if (c is CharacterController) sets.Bodies.Add((c, null));
            else if (!c.IsTrigger && c.GameObject.GetComponentInParent<Rigidbody>() is { } parentBody) sets.Bodies.Add((c, parentBody));
            else if (!c.IsTrigger) sets.Scenery.Add(c);
            // Rigid bodies are found through a collider on their own object. The Exists test keeps
            // an object with two colliders from being listed twice and so integrated twice in one
            // step.
            if (c.GameObject.GetComponent<Rigidbody>() is { } own && !sets.Rigidbodies.Exists(r => r.Body == own))
                sets.Rigidbodies.Add((own, own.GetComponentInParent<Net.NetworkView>()));
        }
        return sets;
    }

    private static bool Live(Collider c) => c.IsActiveAndEnabled && c.GameObject.IsAlive;

    internal void Step(float dt)
    {
        var sets = Current;
        foreach (var (rb, view) in sets.Rigidbodies)
        {
            // Another client's copy follows the network, not forces: it is moved by its owner alone.
            if (view is { IsMine: false }) continue;
            if (rb.IsActiveAndEnabled && rb.GameObject.IsAlive) Integrate(sets, rb, dt);
        }
        UpdateTriggers(sets);
    }

    /// <summary>
    /// Velocity is updated before position, so the new speed already counts in this step: from rest
    /// with dt 0.02, gravity gives -0.1962 on Y and a move of about -0.0039. A kinematic body is
    /// left where it is.
    /// </summary>
    private static void Integrate(Sets sets, Rigidbody rb, float dt)
    {
        if (rb.IsKinematic) return;
        if (rb.UseGravity) rb.Velocity += Gravity * dt;
        var t = rb.Transform;
        t.Position += rb.Velocity * dt;
        foreach (var component in rb.GameObject.Components)
        {
            if (component is not Collider own || own.IsTrigger || !Live(own)) continue;
            var body = AsCapsule(own.WorldVolume());
            // Leaving one solid can push the body into another, as in a corner, so the solids are
            // gone through up to three times, ending early once a pass finds no contact.
            for (var iteration = 0; iteration < 3; iteration++)
            {
                var moved = false;
                foreach (var solid in sets.Solids)
                {
                    // Solids under the body itself are skipped, or it would be pushed away from
                    // its own parts.
                    if (!Live(solid) || solid.Transform.IsChildOf(rb.Transform)) continue;
                    var push = Geometry.Push(body, solid.WorldVolume());
                    if (push == Vector3.Zero) continue;
                    t.Position += push;
                    // The volume is a world-space snapshot, so it must be taken again after each
                    // push before the next solid is tested.
                    body = AsCapsule(own.WorldVolume());
                    var n = Vector3.Normalize(push);
                    var into = Vector3.Dot(rb.Velocity, n);
                    // Only the part of the velocity that runs into the surface is removed, so the
                    // body slides: (3, -2, 0) on a floor with normal (0, 1, 0) becomes (3, 0, 0).
                    // A body already moving away keeps its velocity.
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
        // Long moves are split into strides of about half the radius, so that a thin wall is not
        // jumped over: radius 0.5 and a motion of 1 give 4 steps. No motion still gives one step,
        // which resolves overlaps and refreshes IsGrounded. Beyond 20 steps the strides grow
        // longer instead.
        var steps = Math.Clamp((int)MathF.Ceiling(length / MathF.Max(0.05f, cc.Radius * 0.5f)), 1, 20);
        var grounded = false;
        for (var s = 0; s < steps; s++)
        {
            t.Position += motion / steps;
            var own = cc.WorldVolume();
            for (var iteration = 0; iteration < 3; iteration++)
            {
                var moved = false;
                foreach (var solid in Current.Solids)
                {
                    if (!Live(solid) || solid.Transform.IsChildOf(cc.Transform)) continue;
                    var push = Geometry.Push(own, solid.WorldVolume());
                    if (push == Vector3.Zero) continue;
                    t.Position += push;
                    own = cc.WorldVolume();
                    // A push counts as ground when it points within about 45 degrees of straight
                    // up; steeper slopes and walls do not. One such push in any step is enough for
                    // the whole move.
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
        var others = i == 0 ? MathF.Min(v.Half.Y, v.Half.Z) : i == 1 ? MathF.Min(v.Half.X, v.Half.Z) : MathF.Min(v.Half.X, v.Half.Y);
        // Half the length between the capsule's end centres. Half extents (0.5, 1, 0.3) give the Y
        // axis, radius 0.3 and 0.7 here, so the ends still reach 1; a cube gives 0, a sphere.
        var half = MathF.Max(0, v.HalfOn(i) - others);
        return ShapeVolume.Capsule(v.Center - v.Axis(i) * half, v.Center + v.Axis(i) * half, others);
    }

    private void UpdateTriggers(Sets sets)
    {
        var triggers = _triggerBuffer;
        var bodies = _bodyBuffer;
        triggers.Clear();
        bodies.Clear();
        foreach (var c in sets.Triggers)
            if (Live(c)) triggers.Add(c);
        foreach (var (c, rb) in sets.Bodies)
            if (Live(c) && (rb is null || rb.IsActiveAndEnabled)) bodies.Add((c, c.WorldVolume()));
        var now = _touchingNext;
        now.Clear();
        foreach (var trigger in triggers)
        {
            var tv = trigger.WorldVolume();
            foreach (var (body, volume) in bodies)
            {
                if (SameBody(trigger, body)) continue;
                if (Geometry.Overlap(tv, volume)) now.Add((trigger, body));
            }
        }
        _ended.Clear();
        foreach (var pair in _touching)
            if (!now.Contains(pair)) _ended.Add(pair);
        // The sets are swapped before any message goes out, so IsTouching asked from a handler
        // answers for this step. The old set stays intact for the enter test below and is cleared
        // on the next update.
        var entered = _touching;
        _touching = now;
        _touchingNext = entered;
        foreach (var pair in _ended) SendExit(pair.Trigger, pair.Body);
        foreach (var pair in now)
        {
            if (entered.Contains(pair)) continue;
            Send(pair.Body.GameObject, c => c.OnTriggerEnter(pair.Trigger));
            Send(pair.Trigger.GameObject, c => c.OnTriggerEnter(pair.Body));
        }
    }

    /// <summary>
    /// Keeps a body from setting off triggers it carries: the trigger is compared with the object
    /// of the rigid body above the collider, or with the collider's own object if there is none.
    /// </summary>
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

    /// <summary>
    /// Calls the target's started, enabled components, then those of the rigid body above it,
    /// unless that is the target itself, which would be told twice. The arrays are copies because a
    /// handler may add or remove components. A dead or inactive target gets nothing, nor does its
    /// rigid body.
    /// </summary>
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

    /// <summary>
    /// Each pair is removed before its exit is sent, so the next trigger update does not report it
    /// again. ToList is needed because the loop changes the set it filters.
    /// </summary>
    internal void OnDestroyed(IReadOnlyCollection<GameObject> objects)
    {
        foreach (var pair in _touching.Where(p => objects.Contains(p.Trigger.GameObject) || objects.Contains(p.Body.GameObject)).ToList())
        {
            _touching.Remove(pair);
            SendExit(pair.Trigger, pair.Body);
        }
    }

    /// <summary>The nearest solid volume on the line from start to end; triggers are ignored, and so is the given object with its children.</summary>
    public bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, GameObject? ignore = null) =>
        Cast(Current.All, start, end, out hit, ignore);

    /// <summary>True when a solid volume of the scenery (bodies such as avatars are not scenery) crosses the line; stops at the first.</summary>
    public bool SceneryBlocks(Vector3 start, Vector3 end)
    {
        foreach (var c in Current.Scenery)
            if (!c.IsTrigger && Live(c) && Geometry.Cast(start, end, c.WorldVolume()) is not null) return true;
        return false;
    }

    private static bool Cast(List<Collider> colliders, Vector3 start, Vector3 end, out RaycastHit hit, GameObject? ignore)
    {
        hit = default;
        float? best = null;
        Collider? bestCollider = null;
        foreach (var c in colliders)
        {
            if (c.IsTrigger || !Live(c)) continue;
            if (ignore is not null && c.Transform.IsChildOf(ignore.Transform)) continue;
            var t = Geometry.Cast(start, end, c.WorldVolume());
            // The strict comparison keeps the first collider found when two are equally near.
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
