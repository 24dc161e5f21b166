using Pilgrimage.Game.Core;
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Scenes;

namespace Pilgrimage.Game.Player;

/// <summary>
/// Places one copy of the minimap's star marker when it starts, over the next exit on the road from where the player
/// came: the exit paired with the spawn object the previous scene's exit named, else <see cref="NextExit"/>. A door
/// inside the scene moves the star to the way back and the door back returns it to that exit.
/// </summary>
public sealed class MiniMapSystem : Component
{
    public Template? StarIcon;

    /// <summary>The exit the star marks after an arrival that <see cref="Arrivals"/> does not list.</summary>
    public GameObject? NextExit;

    /// <summary>Names of the spawn objects that exits of other scenes land on, each paired with the entry of <see cref="ArrivalExits"/> at its index.</summary>
    public string[] Arrivals = [];

    public GameObject[] ArrivalExits = [];

    private GameObject? _star;
    private GameObject? _roadExit;

    protected override void OnDestroy() => World.Unregister(this);

    protected override void Start()
    {
        if (!World.Register(this)) return;
        if (StarIcon is null)
        {
            Log.Warning("MiniMapSystem has no star marker template.");
            return;
        }
        _star = World.Instantiate(StarIcon);
        if (Arrivals.Length != ArrivalExits.Length) Log.Warning($"MiniMapSystem lists {Arrivals.Length} arrivals for {ArrivalExits.Length} exits; the extra ones are ignored.");
        // Read before the room's join uses the arrival up.
        var arrival = World.TryGet<SceneChange>()?.CustomSpawnPoint ?? "";
        var i = Array.IndexOf(Arrivals, arrival);
        _roadExit = i >= 0 && i < ArrivalExits.Length ? ArrivalExits[i] : NextExit;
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
