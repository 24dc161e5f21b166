using Pilgrimage.Net.Contracts;

namespace Pilgrimage.Server.Rooms;

/// <summary>
/// A room in memory. Membership and the object list change under <see cref="Gate"/>, so a joiner's
/// snapshot and the relayed spawns never miss each other; poses update under the objects' own lock.
/// </summary>
internal sealed class Room(string name, int maxPlayers, bool isOpen, bool isVisible)
{
    public string Name { get; } = name;
    public int MaxPlayers { get; } = maxPlayers;
    public bool IsOpen { get; } = isOpen;
    public bool IsVisible { get; } = isVisible;
    public SemaphoreSlim Gate { get; } = new(1, 1);
    public bool Removed { get; set; }
    public int NextActor { get; set; } = 1;
    public Dictionary<string, PlayerSession> Members { get; } = [];

    /// <summary>A copy of the members, replaced on every change, for relaying poses without the gate.</summary>
    public PlayerSession[] Everyone { get; private set; } = [];
    public Dictionary<int, ObjectSpawned> Objects { get; } = [];

    public void Add(PlayerSession session)
    {
        Members[session.ConnectionId] = session;
        Everyone = [.. Members.Values];
    }

    public bool Remove(PlayerSession session)
    {
        var removed = Members.Remove(session.ConnectionId);
        Everyone = [.. Members.Values];
        return removed;
    }

    /// <summary>Posts to every member but one (or all with null).</summary>
    public void PostToOthers(PlayerSession? except, string method, object message)
    {
        var serialized = PlayerSession.Serialized(method, message);
        foreach (var member in Everyone)
        {
            if (member != except)
            {
                member.Outbox.Post(serialized);
            }
        }
    }
}
