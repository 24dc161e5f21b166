using System.Globalization;
using System.Numerics;
using Pilgrimage.Game.Room;
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Net;
using Pilgrimage.Platform.Physics;

namespace Pilgrimage.Game.Player;

/// <summary>
/// A safety net on the local player's avatar: a body that has fallen far below the scene's spawn point (out of the
/// scene) is put back on the spawn point, at rest.
/// </summary>
public sealed class FallRecovery : NetworkedComponent
{
    /// <summary>How far below the spawn point the body may fall before it is put back.</summary>
    public float FallDepth = 30f;

    /// <summary>The avatar's body; by default the one that carries this avatar's <see cref="MyPlayer"/>.</summary>
    public Transform? Body;

    protected override void Start()
    {
        Body ??= (View?.GameObject ?? GameObject).GetComponentInChildren<MyPlayer>()?.Transform;
    }

    protected override void FixedUpdate(float dt)
    {
        if (!IsMine || Body is null || !Body.GameObject.IsAlive) return;
        if (World.TryGet<RoomConnector>() is not { IsLive: true, SpawnPoint: { } spawn }) return;
        var fell = Body.Position;
        if (fell.Y >= spawn.Position.Y - FallDepth) return;

        Body.Position = spawn.Position;
        Body.Rotation = spawn.Rotation;
        if (Body.GameObject.GetComponent<Rigidbody>() is { } body) body.Velocity = Vector3.Zero;
        Log.Warning(string.Create(CultureInfo.InvariantCulture, $"The avatar fell out of the scene at ({fell.X:0.#}, {fell.Y:0.#}, {fell.Z:0.#}); put back at {spawn.GameObject.Name}."));
    }
}
