namespace Pilgrimage.Server.Records;

/// <summary>Bounds on what a player's record may hold, and how often one client address may log in.</summary>
public sealed class RecordLimits
{
    public int MaxKeys { get; set; } = 64;
    public int MaxKeyLength { get; set; } = 64;
    public int MaxValueLength { get; set; } = 4096;
    public int MaxTitleIdLength { get; set; } = 64;
    public int MaxDeviceIdLength { get; set; } = 128;
    public TimeSpan SessionLifetime { get; set; } = TimeSpan.FromDays(30);

    /// <summary>Live sessions a device keeps: a login ends the oldest beyond these.</summary>
    public int SessionsPerDevice { get; set; } = 3;

    /// <summary>Logins one client address may make per minute (also its burst); a game logs in once per run.</summary>
    public int LoginsPerMinute { get; set; } = 60;

    /// <summary>New accounts one client address may create per hour (also its burst).</summary>
    public int NewAccountsPerHour { get; set; } = 60;

    /// <summary>
    /// The largest update body a full record can need: every key and value at its longest with every character
    /// escaped as \uXXXX (6 bytes, as JSON writers do for non-ASCII text), plus room for the punctuation.
    /// </summary>
    public long MaxUpdateBytes => (long)MaxKeys * (6L * (MaxKeyLength + MaxValueLength) + 8) + 16 * 1024;
}
