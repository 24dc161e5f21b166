using System.Collections;
using System.Numerics;
using Pilgrimage.Game.Room;
using Pilgrimage.Platform.Engine;

namespace Pilgrimage.Game.Player;

/// <summary>
/// Looks up the object named "Player" once, a second after starting, and then hangs above it. The local avatar's own
/// body is taken before any other player's, whose copies may come first in the scene.
/// </summary>
public abstract class PlayerFollowerAbove : Component
{
    private bool _started;
    private GameObject? _player;

    protected abstract float Height { get; }

    /// <summary>True once the looked-up player is followed, while it exists.</summary>
    protected bool Following => _started && GameObject.Exists(_player);

    protected override void Start() => StartCoroutine(StartFollowingPlayer());

    private IEnumerator StartFollowingPlayer()
    {
        yield return new WaitForSeconds(1f);
        var own = World.TryGet<RoomConnector>() is { IsLive: true } connector ? connector.PlayerRig : null;
        _player = (GameObject.Exists(own) && own!.World == World ? own.SelfAndDescendants().FirstOrDefault(o => o.Name == "Player" && o.IsAlive && o.ActiveInHierarchy) : null)
            ?? World.Find("Player");
        _started = true;
    }

    protected override void Update(float dt)
    {
        if (Following) Transform.Position = _player!.Transform.Position + new Vector3(0, Height, 0);
    }
}
