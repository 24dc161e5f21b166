namespace Pilgrimage.Contracts;

/// <summary>The hub's path and the names of its methods on both sides of the connection.</summary>
public static class RoomHubNames
{
    public const string Path = "/room";

    // Client to server.
    public const string Connect = "Connect";
    public const string JoinOrCreate = "JoinOrCreate";
    public const string Leave = "Leave";
    public const string Spawn = "Spawn";
    public const string State = "State";
    public const string Despawn = "Despawn";
    public const string Voice = "Voice";

    // Server to client.
    public const string Joined = "Joined";
    public const string PlayerJoined = "PlayerJoined";
    public const string PlayerLeft = "PlayerLeft";
    public const string ObjectSpawned = "ObjectSpawned";
    public const string ObjectState = "ObjectState";
    public const string ObjectStates = "ObjectStates";
    public const string ObjectDespawned = "ObjectDespawned";
    public const string Rejected = "Rejected";
    public const string VoiceFrame = "VoiceFrame";
}
