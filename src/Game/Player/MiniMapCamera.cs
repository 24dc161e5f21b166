using Pilgrimage.Platform.Engine;

namespace Pilgrimage.Game.Player;

/// <summary>
/// The minimap's camera, 500 units above the player. The view that shows it stays hidden until the camera stands over
/// the player, so the map is drawn before it is shown.
/// </summary>
public sealed class MiniMapCamera : PlayerFollowerAbove
{
    public GameObject? View;

    protected override float Height => 500f;

    protected override void Start()
    {
        View?.SetActive(false);
        base.Start();
    }

    protected override void Update(float dt)
    {
        base.Update(dt);
        if (Following && View is { ActiveSelf: false }) View.SetActive(true);
    }
}
