using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Mathx;
using Pilgrimage.Platform.Rendering;

namespace Pilgrimage.Game.Player;

/// <summary>
/// The scene's sky: every camera that draws to the screen clears to this colour, the avatar's own camera too once it has
/// spawned (the avatar's kit brings a daylight sky of its own).
/// </summary>
public sealed class SceneSky : Component
{
    public Color Sky = new(0.55f, 0.75f, 0.95f);
    private readonly List<Camera> _cameras = [];

    protected override void LateUpdate(float dt)
    {
        World.FindObjectsOfType(_cameras);
        foreach (var camera in _cameras)
            if (!camera.ToView) camera.Background = Sky;
    }
}
