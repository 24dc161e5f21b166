using Pilgrimage.Platform.Audio;
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Logging;
using Pilgrimage.Platform.Prefs;
using Pilgrimage.Platform.Services;
using Pilgrimage.Platform.Services.Store;
using Pilgrimage.Platform.Voice;

namespace Pilgrimage.Net.Clients;

/// <summary>The game's services for one server: its room, record, content and web clients around the machine's own services.</summary>
public static class ServerServices
{
    /// <summary>The folder of the data folder that holds downloaded content.</summary>
    public const string ContentCacheFolder = "korvashbundle";

    /// <param name="server">The server's base address.</param>
    /// <param name="http">The client every call shares; it must not decompress by itself.</param>
    /// <param name="audioHost">Where the recitations are downloaded from; the server when null.</param>
    /// <param name="probe">The address of the connectivity probe; the server's root page when null.</param>
    /// <param name="voice">The microphone and where other players' voices play; none when null.</param>
    /// <param name="store">The store of currency packs; none when null.</param>
    public static GameServices For(
        Uri server, HttpClient http, GameLog log, IDevice device, IPreferences preferences, IAudioDevice? audio = null, Uri? audioHost = null, Uri? probe = null,
        (IVoiceCapture? Capture, IVoicePlayback? Playback) voice = default, IStore? store = null) => new()
    {
        Log = log,
        Device = device,
        Audio = audio ?? new HeadlessAudioDevice(),
        Preferences = preferences,
        // Plain http reaches the game's own server and the recitation host named for it, wherever they run;
        // addresses without a host are the server's.
        Web = new HttpWebClient(http, [server.Host, (audioHost ?? server).Host]) { BaseAddress = server },
        Server = server,
        Cloud = new HttpCloudRecords(server, http),
        Content = new HttpContentCatalogue(server, Path.Combine(device.DataFolder, ContentCacheFolder), http),
        RoomTransport = () => new SignalRRoomTransport(server),
        AudioHost = audioHost ?? server,
        VoiceCapture = voice.Capture,
        VoicePlayback = voice.Playback,
        // The server's own root page answers the probe; on loopback that is plain http.
        ProbeUrl = (probe ?? new Uri(server, "/")).ToString(),
        Store = store,
    };
}
