using Pilgrimage.Net.Contracts;

namespace Pilgrimage.Server.Rooms;

/// <summary>
/// A room in memory. Membership and the object list change under <see cref="Gate"/>, so a joiner's
/// snapshot and the relayed spawns never miss each other; poses update under the objects' own lock.
/// </summary>
internal sealed class Room(string name, int maxPlayers, bool isOpen, bool isVisible)
{
    public string Name { get; } = name;
    public string Group { get; } = "room:" + name;
    public int MaxPlayers { get; } = maxPlayers;
    public bool IsOpen { get; } = isOpen;
    public bool IsVisible { get; } = isVisible;
    public SemaphoreSlim Gate { get; } = new(1, 1);
    public bool Removed { get; set; }
    public int NextActor { get; set; } = 1;
    public Dictionary<string, PlayerSession> Members { get; } = [];
    public Dictionary<int, ObjectSpawned> Objects { get; } = [];
}
