using Pilgrimage.Game.Core;
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Scenes;

namespace Pilgrimage.Game.Player;

/// <summary>
/// Places one copy of the minimap's star marker when it starts, over the next exit on the road from where the player
/// came: the exit paired with the spawn object the previous scene's exit named, else <see cref="nextExit"/>. A door
/// inside the scene moves the star to the way back and the door back returns it to that exit.
/// </summary>
public sealed class MiniMapSystem : Component
{
    public Template? starIcon;

    /// <summary>The exit the star marks after an arrival that <see cref="arrivals"/> does not list.</summary>
    public GameObject? nextExit;

    /// <summary>Names of the spawn objects that exits of other scenes land on, each paired with the entry of <see cref="arrivalExits"/> at its index.</summary>
    public string[] arrivals = [];

    public GameObject[] arrivalExits = [];

    private GameObject? _star;
    private GameObject? _roadExit;

    protected override void OnDestroy() => World.Unregister(this);

    protected override void Start()
    {
        if (!World.Register(this)) return;
        if (starIcon is null)
        {
            Log.Warning("MiniMapSystem has no star marker template.");
            return;
        }
        _star = World.Instantiate(starIcon);
        if (arrivals.Length != arrivalExits.Length) Log.Warning($"MiniMapSystem lists {arrivals.Length} arrivals for {arrivalExits.Length} exits; the extra ones are ignored.");
        // Read before the room's join uses the arrival up.
        var arrival = World.TryGet<SceneChange>()?.CustomSpawnPoint ?? "";
        var i = Array.IndexOf(arrivals, arrival);
        _roadExit = i >= 0 && i < arrivalExits.Length ? arrivalExits[i] : nextExit;
        Mark(null);
    }

    /// <summary>Moves the star over the place, at its own height; null: over the road's next exit.</summary>
    public void Mark(GameObject? place)
    {
        place ??= _roadExit;
        if (!GameObject.Exists(_star) || !GameObject.Exists(place)) return;
        var at = place!.Transform.Position;
        _star!.Transform.Position = _star.Transform.Position with { X = at.X, Z = at.Z };
    }
}
