using Pilgrimage.Platform.Engine;

namespace Pilgrimage.Game.Recitation;

/// <summary>Shows its target (the stop button) while a recitation player is open, and hides it otherwise.</summary>
public sealed class ShowWhileReciting : Component
{
    public GameObject? Target;

    protected override void LateUpdate(float dt)
    {
        if (Target is null) return;
        var playing = World.Find(PlaylistQuran.ReciterName) is not null;
        if (Target.ActiveSelf != playing) Target.SetActive(playing);
    }
}
