using System.Collections;
using Pilgrimage.Game.Core;
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Net;
using Pilgrimage.Platform.Services;

namespace Pilgrimage.Game.Room;

/// <summary>
/// Puts the player into the networked room of the scene's area: connects two seconds after the scene starts, joins the
/// room named after the spawn point, turns the player away from a full room, and spawns the avatar.
/// </summary>
public sealed class RoomConnector : Component, IRoomCallbacks
{
    public const string FallbackCharacter = "ZevodazOvovuvuzo3";


    public Transform? SpawnPoint;
    public string PlayerRigName = "PlayerRig";
    public GameObject? PlayerRig;
    public GameObject? Others;
    public string CurrentEnvironment = "Lobby";

    protected override void Start()
    {
        if (!World.Register(this)) return;
        Others?.SetActive(false);
        StartCoroutine(StartConnection());
        CurrentEnvironment = RoomNameOf(SpawnPoint?.GameObject.Name ?? CurrentEnvironment);
    }

    protected override void OnDestroy() => World.Unregister(this);

    /// <summary>The room of a spawn point: its name without "SpawnPoint-".</summary>
    public static string RoomNameOf(string spawnPointName) => spawnPointName.Replace("SpawnPoint-", string.Empty, StringComparison.Ordinal);

    private IEnumerator StartConnection()
    {
        yield return new WaitForSeconds(2f);
        World.Room.NickName = $"{World.TryGet<Profile>()?.Nickname ?? "Player"}-{Random.Shared.Next(111111, 999999)}";
        World.Room.ConnectUsingSettings();
    }

    public void OnConnectedToMaster()
    {
        var max = World.TryGet<GameManager>()?.MaxPlayers ?? 20;
        World.Room.JoinOrCreateRoom(CurrentEnvironment, new RoomOptions(IsVisible: true, IsOpen: true, MaxPlayers: max));
    }

    public void OnJoinedRoom()
    {
        Others?.SetActive(true);
        var change = World.TryGet<SceneChange>();
        var room = World.Room;
        var max = World.TryGet<GameManager>()?.MaxPlayers ?? 20;
        if ((byte)Math.Min(room.PlayerCount, 255) >= max)
        {
            room.LeaveRoom(becomeInactive: true);
            room.Disconnect();
            World.Scenes.LoadSceneAsync("RoomFull");
            if (change is not null) change.CustomSpawnPoint = string.Empty;
            return;
        }

        var at = SpawnPoint;
        var custom = change?.CustomSpawnPoint ?? string.Empty;
        if (custom.Length > 0)
        {
            var named = World.Find(custom);
            if (named is null) Log.Warning($"No spawn object named '{custom}'; the avatar starts at the scene's spawn point.");
            else at = named.Transform;
        }
        var character = World.TryGet<Profile>()?.CurrentCharacter ?? string.Empty;
        if (World.Catalogue.GetTemplate(character) is null)
        {
            Log.Warning($"No avatar named '{character}'; spawning {FallbackCharacter}.");
            character = FallbackCharacter;
        }
        // Players arriving on one point are spread over the free ground around it, never inside each other.
        var position = SpawnSpread.FreeSpotNear(World, at?.Position ?? default);
        PlayerRig = room.Instantiate(character, position, at?.Rotation ?? System.Numerics.Quaternion.Identity);
        if (change is not null) change.CustomSpawnPoint = string.Empty;
    }

    /// <summary>Every drop the game did not ask for itself (a failed connect among them) goes to "ConnectionError".</summary>
    public void OnDisconnected(DisconnectCause cause)
    {
        Log.Info("Disconnect cause: " + cause);
        if (cause != DisconnectCause.DisconnectByClientLogic) World.Scenes.LoadSceneAsync("ConnectionError");
    }

    /// <summary>A refused join (the room service has logged it): a full room goes to "RoomFull", any other refusal to "ConnectionError".</summary>
    public void OnJoinRoomFailed(string reason)
    {
        var full = reason.Contains("full", StringComparison.OrdinalIgnoreCase);
        World.Room.Disconnect();
        if (World.TryGet<SceneChange>() is { } sceneChange) sceneChange.CustomSpawnPoint = string.Empty;
        World.Scenes.LoadSceneAsync(full ? "RoomFull" : "ConnectionError");
    }
}
