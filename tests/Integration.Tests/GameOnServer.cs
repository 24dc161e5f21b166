using Microsoft.Extensions.Logging;
using Pilgrimage.Game.Core;
using Pilgrimage.Net.Clients;
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Host;
using Pilgrimage.Platform.Prefs;
using Pilgrimage.Platform.Scenes;
using Pilgrimage.Platform.Services;
using Pilgrimage.Server;

namespace Pilgrimage.Integration.Tests;

/// <summary>The real server on a loopback port with its own data folder, and games that run headless against it.</summary>
public sealed class GameOnServer : IAsyncDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private readonly List<HttpClient> _clients = [];

    private GameOnServer(PilgrimageServer server, string folder, string contentFolder)
    {
        Server = server;
        Folder = folder;
        ContentFolder = contentFolder;
    }

    public PilgrimageServer Server { get; private set; }
    public string Folder { get; }

    /// <summary>The content the server serves: the shipped one unless the test gave its own.</summary>
    public string ContentFolder { get; }
    public static string Assets => AssetsLocator.FindOrThrow();

    /// <summary>Steps the game until the condition holds, giving the server real time to answer.</summary>
    public static bool Until(HeadlessHost host, Func<bool> condition) =>
        host.StepUntil(condition, maxFrames: 100_000, wallLimit: Patience);

    public static async Task<GameOnServer> StartAsync(string? folder = null, string? contentFolder = null)
    {
        folder ??= Path.Combine(Path.GetTempPath(), "pilgrimage-integration", Guid.NewGuid().ToString("N"));
        contentFolder ??= Path.Combine(Assets, "content");
        return new GameOnServer(await StartServer(folder, contentFolder), folder, contentFolder);
    }

    private static Task<PilgrimageServer> StartServer(string folder, string contentFolder) => PilgrimageServer.StartAsync(new ServerOptions
    {
        DataFolder = Path.Combine(folder, "server"),
        ContentFolder = contentFolder,
        AudioFolder = Path.Combine(Assets, "recitations"),
        ConfigureLogging = b => b.ClearProviders(),
    });

    public async Task RestartServerAsync()
    {
        await Server.DisposeAsync();
        Server = await StartServer(Folder, ContentFolder);
    }

    /// <summary>A game with its own data folder (preferences, device id and content cache), talking to this server.</summary>
    public HeadlessHost Game(string player)
    {
        var data = Path.Combine(Folder, player);
        var http = new HttpClient();
        _clients.Add(http);
        var log = new Platform.Logging.GameLog();
        var url = Server.BaseUrl;
        var services = new GameServices
        {
            Log = log,
            Preferences = new FilePreferences(data, log),
            Device = new HeadlessDevice { DeviceId = "device-" + player, DataFolder = data },
            Cloud = new HttpCloudRecords(url, http),
            Content = new HttpContentCatalogue(url, Path.Combine(data, "korvashbundle"), http),
            Web = new HttpWebClient(http) { BaseAddress = url },
            RoomTransport = () => new SignalRRoomTransport(url),
        };
        return new HeadlessHost(SceneCatalogue.Load(Assets, typeof(GameManager).Assembly), services);
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var c in _clients) c.Dispose();
        await Server.DisposeAsync();
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
