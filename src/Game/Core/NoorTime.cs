using Pilgrimage.Platform.Engine;

namespace Pilgrimage.Game.Core;

/// <summary>Hides a collectable Noor that was already picked up today.</summary>
public sealed class NoorTime : Component
{
    protected override void Start()
    {
        var today = NoorDay.Today(Services.Device);
        Log.Info("Noor time: " + today);
        if (Services.Preferences.GetString(GameObject.Name, "") == today) World.Destroy(GameObject);
    }
}
