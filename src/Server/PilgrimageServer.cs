/*
 * Builds, starts and stops the web application that hosts the room hub, the record API and the
 * files. StartAsync settles the folders, registers the services, lays out the request pipeline and
 * starts listening; an instance exists only after that has succeeded. WaitForShutdownAsync,
 * StopAsync and DisposeAsync all end in the same stop, which the _stopped flag lets through once.
 * Much of StartAsync depends on its order: log providers are wrapped after logging is configured,
 * and hub protocols are replaced after SignalR is added.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Protocol;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Options;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Pilgrimage.Contracts;
using Pilgrimage.Contracts.Rooms;
using Pilgrimage.Server.Content;
using Pilgrimage.Server.Logging;
using Pilgrimage.Server.Records;
using Pilgrimage.Server.Rooms;

namespace Pilgrimage.Server;

/// <summary>
/// The whole server in one ASP.NET Core application: room hub, player records, content and audio
/// files and the probe page. Start it with <see cref="StartAsync"/>; dispose it to stop it.
/// </summary>
public sealed class PilgrimageServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    /// <summary>
    /// 0 until the first StopAsync, then 1 for good; changed by Interlocked, as a stop may be asked
    /// for from several threads.
    /// </summary>
    private int _stopped;

    private PilgrimageServer(WebApplication app, Uri baseUrl, string dataFolder)
    {
        _app = app;
        BaseUrl = baseUrl;
        DataFolder = dataFolder;
    }

    /// <summary>The address clients use, e.g. http://127.0.0.1:41234/ (ends with a slash).</summary>
    public Uri BaseUrl { get; }

    public string DataFolder { get; }

    public ILogger Logger => _app.Logger;

    internal IServiceProvider Services => _app.Services;

    public static string DefaultDataFolder =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Pilgrimage", "server");

    public static async Task<PilgrimageServer> StartAsync(ServerOptions options, CancellationToken cancellationToken = default)
    {
        // Made absolute once, so the record store and the DataFolder property name the same place
        // even if the process later changes its current directory.
        var dataFolder = Path.GetFullPath(options.DataFolder ?? DefaultDataFolder);
        var contentFolder = options.ContentFolder ?? AssetFolders.Find("content");
        var audioFolder = options.AudioFolder ?? AssetFolders.Find("recitations");

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(PilgrimageServer).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
        });
        // Urls, when given, replaces both the bind address and the port. Port 0 lets the system
        // choose a free one, which is why the address is read back after the start.
        builder.WebHost.UseUrls(options.Urls ?? $"http://{options.BindAddress}:{options.Port}");
        builder.WebHost.ConfigureKestrel(k =>
        {
            // Endpoints that need more say so (a full record update).
            k.Limits.MaxRequestBodySize = 256 * 1024;
            // Kestrel stops counting a connection here once it is upgraded to a WebSocket, so the
            // upgraded ones need the limit below as well.
            k.Limits.MaxConcurrentConnections = options.MaxConnections;
            k.Limits.MaxConcurrentUpgradedConnections = options.MaxConnections;
        });
        if (options.ConfigureLogging is { } configureLogging)
        {
            // A caller that configures logging gets only its own providers; without this the
            // builder's defaults would log beside them.
            builder.Logging.ClearProviders();
            configureLogging(builder.Logging);
        }
        else
        {
            builder.Logging.AddSimpleConsole(o => { o.SingleLine = true; o.TimestampFormat = "HH:mm:ss "; });
            builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        }

        if (!options.HandleConsoleSignals)
        {
            // The container resolves the last registration of a service, so this one takes the
            // place of the lifetime that listens for Ctrl+C.
            builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        }

        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(5));
        builder.Services.AddSingleton(options.RoomLimits);
        builder.Services.AddSingleton<ConnectionDirectory>();
        // Hands SignalR the very instance that other services get as ConnectionDirectory;
        // registering the type a second time would make two directories with separate state.
        builder.Services.AddSingleton<HubLifetimeManager<RoomHub>>(sp => sp.GetRequiredService<ConnectionDirectory>());
        builder.Services.AddSingleton<ServerRooms>();
        builder.Services.AddHostedService<StateBatcher>();
        builder.Services.AddSingleton(sp => new SqliteRecordStore(dataFolder, options.RecordLimits, sp.GetRequiredService<ILogger<SqliteRecordStore>>()));
        // The same sharing for the records: the endpoints see the interface, the checkpoints the
        // concrete store, and both use one object.
        builder.Services.AddSingleton<IRecordStore>(sp => sp.GetRequiredService<SqliteRecordStore>());
        builder.Services.AddHostedService(sp => new RecordCheckpoints(
            sp.GetRequiredService<SqliteRecordStore>(), options.CheckpointInterval, sp.GetRequiredService<ILogger<RecordCheckpoints>>()));
        builder.Services.AddSingleton(sp => new LoginThrottle(options.RecordLimits, sp.GetRequiredService<ILogger<LoginThrottle>>()));
        builder.Services.AddRateLimiter(o => LoginThrottle.Configure(o, options.RecordLimits));
        builder.Services.AddSingleton<FileHashes>();
        builder.Services.AddProblemDetails();
        builder.Services.AddSingleton(sp => new ContentLibrary(contentFolder, sp.GetRequiredService<ILogger<ContentLibrary>>()));
        builder.Services.AddSignalR(o =>
        {
            o.MaximumReceiveMessageSize = options.RoomLimits.MaxMessageBytes;
            // Calls from one client run one after another, so a hub method is not entered twice at
            // once for the same connection.
            o.MaximumParallelInvocationsPerClient = 1;
            o.EnableDetailedErrors = false;
            o.SupportedProtocols = [HandshakeGuard.Protocol];
        });

        // MessagePack alone, read strictly.
        builder.Services.RemoveAll<IHubProtocol>();
        var messagePack = new MessagePackHubProtocolOptions();
        // The new resolver wraps the one already set, so the existing formatters are still reached
        // through it.
        messagePack.SerializerOptions = messagePack.SerializerOptions.WithResolver(new ExactFieldsResolver(messagePack.SerializerOptions.Resolver));
        builder.Services.AddSingleton<IHubProtocol>(new StrictHubProtocol(new MessagePackHubProtocol(Options.Create(messagePack))));

        // Only providers registered by now are wrapped, and the service collection can't change
        // after Build. A provider added below this line would write its text unescaped.
        PrintableLog.WrapProviders(builder.Services);
        var app = builder.Build();

        // Every error, the framework's too, is answered as problem details.
        app.UseExceptionHandler();
        // Gives a body to error replies that would otherwise be empty, such as the 404 of an
        // unknown route.
        app.UseStatusCodePages();
        app.UseWebSockets();
        app.UseRateLimiter();
        // HandshakeGuard sees each connection before the hub does. MapConnections knows nothing of
        // hubs, so the metadata that MapHub would add is given by hand.
        app.MapConnections(RoomHubNames.Path, c => c.Use(next => connection => HandshakeGuard.RunAsync(connection, next)).UseHub<RoomHub>())
            .WithMetadata(new HubMetadata(typeof(RoomHub)));
        app.MapRecords(options.RecordLimits);
        app.MapFiles(audioFolder);

        // Build the catalogue and open the database before the first request, so faults show at start.
        var store = app.Services.GetRequiredService<SqliteRecordStore>();
        app.Services.GetRequiredService<ContentLibrary>();

        await app.StartAsync(cancellationToken).ConfigureAwait(false);
        // Read only after the start, because a port of 0 becomes a real number when the socket is
        // bound. If there are several addresses, the first is used.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var baseUrl = new Uri(address.Replace("0.0.0.0", "127.0.0.1", StringComparison.Ordinal).Replace("[::]", "[::1]", StringComparison.Ordinal).TrimEnd('/') + "/");
        app.Logger.LogInformation("Pilgrimage server listening on {Url} (records {Database}, audio {Audio})",
            baseUrl, store.DatabasePath, audioFolder ?? "none");
        return new PilgrimageServer(app, baseUrl, dataFolder);
    }

    /// <summary>Completes once the server has stopped after being asked to (Ctrl+C with console signals on, or <see cref="StopAsync"/>).</summary>
    public async Task WaitForShutdownAsync(CancellationToken cancellationToken = default)
    {
        var stopping = _app.Lifetime.ApplicationStopping;
        // Without the asynchronous option, the code after the wait, including the stop itself,
        // could run inside the callback that announces the stop.
        var asked = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        await using (stopping.Register(() => asked.TrySetResult()))
        {
            await asked.Task.WaitAsync(cancellationToken).ConfigureAwait(false);
        }

        // Ctrl+C only signals that the application should stop; this call does the stopping.
        // Cancelling the token ends the wait above with an exception and leaves the server
        // running.
        await StopAsync(cancellationToken).ConfigureAwait(false);
    }

    public async Task StopAsync(CancellationToken cancellationToken = default)
    {
        // Exchange returns the old value, so the first caller sees 0 and stops the application,
        // and a later one sees 1 and does nothing. That lets DisposeAsync follow an explicit stop.
        if (Interlocked.Exchange(ref _stopped, 1) == 0)
        {
            _app.Logger.LogInformation("Pilgrimage server stopping");
            await _app.StopAsync(cancellationToken).ConfigureAwait(false);
        }
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
    }
}
