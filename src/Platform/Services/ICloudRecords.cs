namespace Pilgrimage.Platform.Services;

/// <summary>
/// The player-record backend: one record of string entries per player, keyed by a device login.
/// Calls complete on any thread; game code reaches them through <see cref="Pilgrimage.Platform.Engine.World.Await{T}"/>,
/// which delivers the answer on the main thread. Failures throw <see cref="ServiceException"/>.
/// </summary>
public interface ICloudRecords
{
    /// <summary>The backend's title id; empty when none is configured.</summary>
    string TitleId { get; set; }

    /// <summary>True once a login has succeeded.</summary>
    bool IsLoggedIn { get; }

    Task<CloudLoginResult> LoginWithDeviceIdAsync(string deviceId, bool createAccount, CancellationToken cancellationToken = default);

    /// <summary>The whole record of a player; null when the player has no record yet.</summary>
    Task<IReadOnlyDictionary<string, string>?> GetRecordAsync(string playerId, CancellationToken cancellationToken = default);

    /// <summary>Sets only the given entries of the logged-in player's record.</summary>
    Task UpdateRecordAsync(IReadOnlyDictionary<string, string> entries, CancellationToken cancellationToken = default);
}

public sealed record CloudLoginResult(string PlayerId, bool NewlyCreated);
