using Pilgrimage.Game.Player;
using Pilgrimage.Platform.Engine;

namespace Pilgrimage.Game.Room;

/// <summary>The jump button of the in-scene interface: makes the local avatar jump; before it spawns, nothing happens.</summary>
public sealed class JumpControl : Component
{
    public void Jump()
    {
        var jump = LocalAvatar.Body(World)?.GetComponent<LetsJump>();
        if (jump is null) Log.Info("No avatar to jump yet.");
        else jump.StartLetsJump();
    }
}
