using System.Net;
using System.Net.Sockets;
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
    private Socket? _heldPort;

    private readonly string? _audioFolder;
    private readonly Action<ServerOptions>? _configure;
    private readonly TempFolder? _ownFolder;

    private GameOnServer(PilgrimageServer server, string folder, TempFolder? ownFolder, string? audioFolder, Action<ServerOptions>? configure)
    {
        Server = server;
        Folder = folder;
        _ownFolder = ownFolder;
        _audioFolder = audioFolder;
        _configure = configure;
    }

    public PilgrimageServer Server { get; private set; }
    public string Folder { get; }
    public static string Assets => AssetsLocator.FindOrThrow();

    /// <summary>Steps the game until the condition holds, giving the server real time to answer.</summary>
    public static bool Until(HeadlessHost host, Func<bool> condition) =>
        host.StepUntil(condition, maxFrames: 100_000, wallLimit: Patience);

    /// <summary>The local avatar's body, the child of the spawned rig that carries the movement.</summary>
    public static Transform Body(HeadlessHost game) => game.World.Get<Pilgrimage.Game.Room.RoomConnector>().PlayerRig!.Transform.GetChild(3);

    /// <summary>True once the scene is active and its connector has spawned the local avatar.</summary>
    public static bool Spawned(HeadlessHost game, string scene) =>
        game.ActiveScene == scene && game.World.TryGet<Pilgrimage.Game.Room.RoomConnector>()?.PlayerRig is { IsAlive: true };

    /// <param name="folder">The server's and the games' data; default: a temporary folder of its own, deleted with it.</param>
    /// <param name="audioFolder">The recitation files to serve; default: the shipped ones.</param>
    /// <param name="configure">Changes to the server's settings, e.g. its room limits.</param>
    public static async Task<GameOnServer> StartAsync(string? folder = null, string? audioFolder = null, Action<ServerOptions>? configure = null)
    {
        var ownFolder = folder is null ? new TempFolder() : null;
        folder ??= ownFolder!.Path;
        return new GameOnServer(await StartServer(folder, audioFolder, configure), folder, ownFolder, audioFolder, configure);
    }

    private static Task<PilgrimageServer> StartServer(string folder, string? audioFolder, Action<ServerOptions>? configure, int port = 0)
    {
        var options = new ServerOptions
        {
            Port = port,
            DataFolder = Path.Combine(folder, "server"),
            ContentFolder = Path.Combine(Assets, "content"),
            AudioFolder = audioFolder ?? Path.Combine(Assets, "recitations"),
            ConfigureLogging = b => b.ClearProviders(),
        };
        configure?.Invoke(options);
        return PilgrimageServer.StartAsync(options);
    }

    public async Task RestartServerAsync()
    {
        await Server.DisposeAsync();
        Server = await StartServer(Folder, _audioFolder, _configure);
    }

    /// <summary>Stops the server; <see cref="StartServerAgainAsync"/> brings it back at the same address.</summary>
    public async Task StopServerAsync()
    {
        var port = Server.BaseUrl.Port;
        await Server.DisposeAsync();
        // Held bound but not listening while the server is down: connections are refused as by a closed port, and no
        // other program can take the port before the server comes back.
        _heldPort = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        _heldPort.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        _heldPort.Bind(new IPEndPoint(IPAddress.Loopback, port));
    }

    public async Task StartServerAgainAsync()
    {
        _heldPort?.Dispose();
        _heldPort = null;
        Server = await StartServer(Folder, _audioFolder, _configure, Server.BaseUrl.Port);
    }

    /// <summary>A game with its own data folder (preferences, device id and content cache), talking to this server.</summary>
    /// <param name="voice">The game's microphone and voice playback; none when null.</param>
    public HeadlessHost Game(string player, (Platform.Voice.IVoiceCapture? Capture, Platform.Voice.IVoicePlayback? Playback) voice = default)
    {
        var data = Path.Combine(Folder, player);
        var http = new HttpClient();
        _clients.Add(http);
        var log = new Platform.Logging.GameLog();
        var device = new HeadlessDevice { DeviceId = "device-" + player, DataFolder = data };
        var services = ServerServices.For(Server.BaseUrl, http, log, device, new FilePreferences(data, log), voice: voice);
        return new HeadlessHost(SceneCatalogue.Load(Assets, typeof(GameManager).Assembly), services);
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var c in _clients) c.Dispose();
        _heldPort?.Dispose();
        await Server.DisposeAsync();
        _ownFolder?.Dispose();
    }
}
