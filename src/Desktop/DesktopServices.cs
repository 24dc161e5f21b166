using Microsoft.Extensions.Logging;
using Pilgrimage.Net.Clients;
using Pilgrimage.Platform.Audio;
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Logging;
using Pilgrimage.Platform.Prefs;
using Pilgrimage.Server;

namespace Pilgrimage.Desktop;

/// <summary>
/// Builds the services the game runs with in the window: the room, record, content and web clients talk to the server
/// given with --server, or to one started in this process on a free loopback port.
/// </summary>
public sealed class DesktopServices : IAsyncDisposable
{
    /// <summary>
    /// Null when --server named another server, which is then not ours to stop.
    /// </summary>
    private readonly PilgrimageServer? _server;
    private readonly HttpClient _http;

    private DesktopServices(GameServices services, PilgrimageServer? server, HttpClient http, Uri serverUrl)
    {
        Services = services;
        _server = server;
        _http = http;
        ServerUrl = serverUrl;
    }

    public GameServices Services { get; }
    public Uri ServerUrl { get; }

    public static DesktopServices Compose(DesktopOptions options, string assets, GameLog log, DesktopDevice device, IAudioDevice audio, FilePreferences preferences)
    {
        PilgrimageServer? server = null;
        var url = options.Server;
        if (url is null)
        {
            server = PilgrimageServer.StartAsync(new ServerOptions
            {
                DataFolder = Path.Combine(options.DataFolder, "server"),
                ContentFolder = Path.Combine(assets, "content"),
                AudioFolder = Path.Combine(assets, "recitations"),
                ConfigureLogging = b => b.ClearProviders().AddProvider(new GameLogProvider(log)),
            }).GetAwaiter().GetResult();
            url = server.BaseUrl;
            log.Info($"Game server started in this process at {url}.");
        }
        else log.Info($"Game server: {url}");

        var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        var serverUrl = url;
        var services = new GameServices
        {
            Log = log,
            Device = device,
            Audio = audio,
            Preferences = preferences,
            Web = new HttpWebClient(http, [serverUrl.Host]) { BaseAddress = serverUrl },
            Cloud = new HttpCloudRecords(serverUrl, http),
            // The package folder the game's own local check looks in.
            Content = new HttpContentCatalogue(serverUrl, Path.Combine(options.DataFolder, "korvashbundle"), http),
            RoomTransport = () => new SignalRRoomTransport(serverUrl),
            AudioHost = options.AudioHost ?? serverUrl,
            // The server's own root page answers the probe; on loopback that is plain http.
            ProbeUrl = (options.Probe ?? new Uri(serverUrl, "/")).ToString(),
        };
        return new DesktopServices(services, server, http, serverUrl);
    }

    public async ValueTask DisposeAsync()
    {
        // The client goes first, so its open requests are cancelled before the server that may be
        // answering them stops.
        _http.Dispose();
        if (_server is not null) await _server.DisposeAsync().ConfigureAwait(false);
    }
}
