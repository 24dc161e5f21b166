using Pilgrimage.Platform.Engine;

namespace Pilgrimage.Game.Player;

/// <summary>The data of a door within a scene: where it puts the avatar, and the area it leads to ("Env-" + name).</summary>
public sealed class Door : Component
{
    public GameObject? DestinationSpawnPoint;
    public GameObject? DestinationEnvironment;

    /// <summary>What the minimap's star marks once through this door (the door back); none: the scene's next exit.</summary>
    public GameObject? StarMarks;

    /// <summary>The destination area's name without "Env-".</summary>
    public string AreaName => (DestinationEnvironment?.Name ?? string.Empty).Replace("Env-", string.Empty, StringComparison.Ordinal);

    /// <summary>Puts the object at the destination: its position, then its rotation.</summary>
    public void MoveHere(Transform who)
    {
        if (DestinationSpawnPoint is null)
        {
            Log.Warning($"The door '{Name}' has no destination; nobody moves.");
            return;
        }
        who.Position = DestinationSpawnPoint.Transform.Position;
        who.Rotation = DestinationSpawnPoint.Transform.Rotation;
    }
}
