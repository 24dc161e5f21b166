namespace Pilgrimage.Server.Records;

/// <summary>Bounds on what a player's record may hold.</summary>
public sealed class RecordLimits
{
    public int MaxKeys { get; set; } = 64;
    public int MaxKeyLength { get; set; } = 64;
    public int MaxValueLength { get; set; } = 4096;
    public int MaxTitleIdLength { get; set; } = 64;
    public int MaxDeviceIdLength { get; set; } = 128;
    public TimeSpan SessionLifetime { get; set; } = TimeSpan.FromDays(30);
}
