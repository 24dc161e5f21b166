/*
 * Wires the game's services to one server address and keeps what has to be closed afterwards.
 * Compose settles the address first, starting a server when the options name none, then builds the
 * HTTP client and the store and hands them all to ServerServices. DisposeAsync closes only the
 * client and the server made here; the log, device, audio, preferences and voice passed in stay
 * with the caller.
 */
using Microsoft.Extensions.Logging;
using Pilgrimage.Desktop.Storage;
using Pilgrimage.Net.Clients;
using Pilgrimage.Platform.Audio;
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Logging;
using Pilgrimage.Platform.Prefs;
using Pilgrimage.Platform.Services.Store;
using Pilgrimage.Platform.Voice;
using Pilgrimage.Server;

namespace Pilgrimage.Desktop.Hosting;

/// <summary>
/// Builds the services the game runs with in the window: the room, record, content and web clients talk to the server
/// given with --server, or to one started in this process on a free loopback port.
/// </summary>
public sealed class DesktopServices : IAsyncDisposable
{
    /// <summary>
    /// Null when --server was given: a server elsewhere is not ours to stop.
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

    public static DesktopServices Compose(
        DesktopOptions options, string assets, GameLog log, DesktopDevice device, IAudioDevice audio, FilePreferences preferences,
        (IVoiceCapture? Capture, IVoicePlayback? Playback) voice = default)
    {
        PilgrimageServer? server = null;
        var url = options.Server;
        if (url is null)
        {
            // Blocks until the server has started, because its BaseUrl is needed for the clients
            // built below. Its own files go to a server folder inside the data folder, and its log
            // lines pass through GameLogProvider into the game's log.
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
        // The store is read from the assets folder, while its journal is kept in the user's data
        // folder.
        var store = LocalStore.FromFile(Path.Combine(assets, "store.json"),
            new FileStoreJournal(Path.Combine(options.DataFolder, FileStoreJournal.FileName), log), log);
        var services = ServerServices.For(url, http, log, device, preferences, audio, options.AudioHost, options.Probe, voice, store);
        return new DesktopServices(services, server, http, url);
    }

    public async ValueTask DisposeAsync()
    {
        // The client goes first, so its connections are closed before the server they may lead to
        // stops.
        _http.Dispose();
        if (_server is not null) await _server.DisposeAsync().ConfigureAwait(false);
    }
}
