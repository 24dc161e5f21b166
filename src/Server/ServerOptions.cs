using Microsoft.Extensions.Logging;
using Pilgrimage.Contracts.Rooms;
using Pilgrimage.Server.Records;

namespace Pilgrimage.Server;

/// <summary>How to start the server. Folders left null fall back to the defaults described on each.</summary>
public sealed class ServerOptions
{
    /// <summary>Address to bind; loopback unless told otherwise.</summary>
    public string BindAddress { get; set; } = "127.0.0.1";

    /// <summary>Port to listen on; 0 picks a free one.</summary>
    public int Port { get; set; }

    /// <summary>Full listen URLs (";"-separated); when set, they replace <see cref="BindAddress"/> and <see cref="Port"/>.</summary>
    public string? Urls { get; set; }

    /// <summary>Where the player records live; default: the user's local application data, "Pilgrimage/server".</summary>
    public string? DataFolder { get; set; }

    /// <summary>The content catalogue (one subfolder per key); default: assets/content found above the program.</summary>
    public string? ContentFolder { get; set; }

    /// <summary>The recitation files 001.mp3 to 114.mp3; default: assets/recitations found above the program.</summary>
    public string? AudioFolder { get; set; }

    /// <summary>Open connections at most (HTTP and hub together); more wait for a free place.</summary>
    public int MaxConnections { get; set; } = 10_000;

    /// <summary>The room rules' limits; the server sends a room's poses together every 20 ms.</summary>
    public RoomLimits RoomLimits { get; set; } = new() { StateBatchInterval = TimeSpan.FromMilliseconds(20) };

    public RecordLimits RecordLimits { get; set; } = new();

    /// <summary>How often the records' write-ahead log is moved into the main file (it is also moved whenever it passes about 1 MB).</summary>
    public TimeSpan CheckpointInterval { get; set; } = TimeSpan.FromMinutes(1);

    /// <summary>Replaces the default console logging when set (tests route logs to their own sink).</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; set; }

    /// <summary>Stop on Ctrl+C and SIGTERM; only for the server run as its own program.</summary>
    public bool HandleConsoleSignals { get; set; }
}
