using System.Collections;
using System.Numerics;
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Net;

namespace Pilgrimage.Game.Room;

/// <summary>
/// A balloon over a player: every copy removes itself <see cref="Life"/> seconds after it starts, and the sender's copy
/// sits on the nearest object tagged "Stickable", changing only to one strictly nearer. Another player's avatar is never
/// taken: a balloon sent with someone standing by the sender's camera stays over the sender.
/// </summary>
public sealed class Emoji : NetworkedComponent
{
    public const float Life = 1.25f;
    public const string StickableTag = "Stickable";

    private GameObject? _closestStickable;
    private readonly List<GameObject> _stickables = [];

    protected override void Start()
    {
        StartCoroutine(DestroyMe());
        // The sender's copy takes its place before its first pose goes out.
        if (IsMine) Follow();
        else AppearOverSender();
    }

    // Another player's copy starts on its sender's nearest stick point rather than at the sender's camera; the poses
    // the sender sends keep it there.
    private void AppearOverSender()
    {
        var owner = View?.OwnerActor;
        var from = Transform.Position;
        var points = World.FindAllWithTag(StickableTag)
            .Where(s => s.GetComponentInParent<NetworkView>() is { } v && v != View && v.OwnerActor == owner)
            .OrderBy(s => Vector3.DistanceSquared(from, s.Transform.Position));
        if (points.FirstOrDefault() is { } point) Transform.Position = point.Transform.Position;
    }

    private IEnumerator DestroyMe()
    {
        yield return new WaitForSeconds(Life);
        World.Destroy(GameObject);
    }

    protected override void Update(float dt)
    {
        if (IsMine) Follow();
    }

    private void Follow()
    {
        var best = 1000f;
        var position = Transform.Position;
        World.FindAllWithTag(StickableTag, _stickables);
        foreach (var stickable in _stickables)
        {
            if (OfAnotherPlayer(stickable)) continue;
            var distance = Vector3.Distance(position, stickable.Transform.Position);
            if (distance < best)
            {
                _closestStickable = stickable;
                best = distance;
            }
        }
        if (_closestStickable is { IsAlive: true }) Transform.Position = _closestStickable.Transform.Position;
    }

    private bool OfAnotherPlayer(GameObject stickable) =>
        View is { } own && stickable.GetComponentInParent<NetworkView>() is { } view && view != own && view.OwnerActor != own.OwnerActor;
}
