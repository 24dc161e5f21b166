namespace Pilgrimage.Server.Records;

/// <summary>Accounts, sessions and record entries as the record endpoints use them, whatever database holds them.</summary>
internal interface IRecordStore
{
    bool HasAccount(string titleId, string deviceId);

    /// <summary>Logs in a device of a title; null when there is no account and none was to be made.</summary>
    (string PlayerId, string Token, bool Created)? Login(string titleId, string deviceId, bool createAccount);

    /// <summary>The player of a live session token; null for an unknown or expired one.</summary>
    string? PlayerOfToken(string token);

    Dictionary<string, string> ReadEntries(string playerId);

    /// <summary>Sets the given entries in one transaction; the reason when the record would break a limit.</summary>
    string? UpdateEntries(string playerId, IReadOnlyDictionary<string, string> entries);
}
