/*
 * Keeps one hub connection at a time, held with its flags in a Link. ConnectAsync builds the Link,
 * attaches the handlers, starts it and publishes it in _link only once the server has accepted;
 * the other calls take that Link and need it connected. A join waits for two things, the hub call
 * and the separate Joined message, which meet in PendingJoin. Incoming messages are converted by
 * RoomWire and raised as events straight from the handlers, so a slow subscriber delays what
 * follows.
 */
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Pilgrimage.Contracts;
using Pilgrimage.Contracts.Rooms;
using Pilgrimage.Platform.Services;

namespace Pilgrimage.Net.Clients;

/// <summary>
/// The room transport over the server's SignalR hub (MessagePack). A pure pipe: it keeps no objects,
/// raises its events on the connection's receive thread in the order the server sent them, and
/// reports any close it did not ask for as <see cref="DisconnectCause.Exception"/>.
/// </summary>
public sealed class SignalRRoomTransport : IRoomTransport
{
    private readonly Uri _hubUrl;
    /// <summary>
    /// Lets one ConnectAsync run at a time, so two callers cannot both replace the connection and
    /// leave one of them open and unreferenced.
    /// </summary>
    private readonly SemaphoreSlim _connectGate = new(1, 1);
    /// <summary>
    /// Null until a connect has been accepted. Methods copy it to a local once and work on that
    /// copy, because a connect on another thread may swap it at any moment.
    /// </summary>
    private volatile Link? _link;

    /// <param name="serverBaseUrl">The server's base address, e.g. http://127.0.0.1:5000/.</param>
    public SignalRRoomTransport(Uri serverBaseUrl)
    {
        _hubUrl = new Uri(serverBaseUrl, RoomHubNames.Path);
    }

    public event Action<DisconnectCause, string?>? Disconnected;
    public event Action<RoomPlayer>? PlayerJoined;
    public event Action<RoomPlayer>? PlayerLeft;
    public event Action<NetObjectSpawn>? ObjectSpawned;
    public event Action<NetObjectState>? ObjectState;
    public event Action<int>? ObjectDespawned;

    public event Action<RoomRefusal>? Rejected;

    public event Action<VoicePacket>? VoiceReceived;

    /// <summary>How long a connect may take before it fails; the server may be unreachable without refusing.</summary>
    public TimeSpan ConnectTimeout { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>True while the connection is up.</summary>
    public bool IsConnected => _link?.Connection.State == HubConnectionState.Connected;

    public async Task ConnectAsync(string nickname, RoomConnectSettings settings, CancellationToken cancellationToken = default)
    {
        await _connectGate.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            if (_link is { } old)
            {
                // A connect while a previous connection is still open or closing replaces it.
                _link = null;
                // Set before the disposal, because the Closed handler reads it to decide between a
                // wanted close and a fault.
                old.ClosingByClient = true;
                await old.Connection.DisposeAsync().ConfigureAwait(false);
            }

            var link = new Link(BuildConnection());
            // Handlers go on before the start, so no message that follows the connect can arrive
            // unheard.
            Register(link);
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
            // One limit covers both opening the connection and the Connect call. Waiting for the
            // gate and disposing of the old connection are outside it.
            timeout.CancelAfter(ConnectTimeout);
            try
            {
                await link.Connection.StartAsync(timeout.Token).ConfigureAwait(false);
                var reply = await link.Connection.InvokeAsync<ConnectReply>(
                    RoomHubNames.Connect,
                    new ConnectRequest { NickName = nickname, AppVersion = settings.AppVersion },
                    timeout.Token).ConfigureAwait(false);
                if (!reply.Accepted)
                {
                    throw new ServiceException("The room server refused the connection: " + reply.FailureReason);
                }
            }
            catch (Exception ex)
            {
                // Established is still false here, so the Closed handler stays silent: a failed
                // connect is reported by the exception alone and not also through Disconnected.
                link.ClosingByClient = true;
                await link.Connection.DisposeAsync().ConfigureAwait(false);
                // A refusal and the caller's own cancel go out unchanged. A cancellation without
                // the caller's token being set is put down to the time limit and gets its own
                // wording below.
                if (ex is ServiceException || (ex is OperationCanceledException && cancellationToken.IsCancellationRequested))
                {
                    throw;
                }

                var why = ex is OperationCanceledException ? $"no answer within {ConnectTimeout.TotalSeconds:0.#} s" : ex.Message;
                throw new ServiceException("Could not reach the room server: " + why, ex);
            }

            // Set before the link is published, so whoever can see the link can also count on
            // Disconnected being raised when it closes.
            link.Established = true;
            _link = link;
        }
        finally
        {
            _connectGate.Release();
        }
    }

    public async Task<RoomJoinResult> JoinOrCreateAsync(string roomName, RoomOptions options, CancellationToken cancellationToken = default)
    {
        var link = RequireLink();
        // The Joined handler completes this on the receive thread. Without the option, the code
        // awaiting the join could run on that thread and hold back the room events behind it.
        var pending = new TaskCompletionSource<JoinRoomReply>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Claims the connection's single join slot in one atomic step. A second join finds it
        // taken and throws before the try, so it cannot clear the first one's slot.
        if (Interlocked.CompareExchange(ref link.PendingJoin, pending, null) is not null)
        {
            throw new ServiceException("A join is already in progress.");
        }

        try
        {
            var request = new JoinRoomRequest
            {
                RoomName = roomName,
                IsVisible = options.IsVisible,
                IsOpen = options.IsOpen,
                MaxPlayers = options.MaxPlayers,
            };
            // The server sends the reply as a "Joined" message ahead of the room's events, then completes the call.
            await link.Connection.InvokeAsync(RoomHubNames.JoinOrCreate, request, cancellationToken).ConfigureAwait(false);
            // Normally done already, as the reply precedes the end of the call. The 10 s only
            // bound the wait if the message never came; the TimeoutException then becomes a
            // ServiceException below.
            var reply = await pending.Task.WaitAsync(TimeSpan.FromSeconds(10), cancellationToken).ConfigureAwait(false);
            return RoomWire.FromWire(reply);
        }
        catch (Exception ex) when (ex is not ServiceException && !(ex is OperationCanceledException && cancellationToken.IsCancellationRequested))
        {
            throw new ServiceException("Joining the room failed: " + ex.Message, ex);
        }
        finally
        {
            // Frees the slot only if it still holds this join's own entry, on success and failure
            // alike, so that another join can follow.
            Interlocked.CompareExchange(ref link.PendingJoin, null, pending);
        }
    }

    public async Task LeaveAsync(bool becomeInactive)
    {
        // Leaving without a live connection has nothing to tell the server, so it returns quietly
        // instead of throwing as a spawn or join would.
        if (_link is not { } link || link.Connection.State != HubConnectionState.Connected)
        {
            return;
        }

        try
        {
            await link.Connection.InvokeAsync(RoomHubNames.Leave, new LeaveRoomRequest { BecomeInactive = becomeInactive }).ConfigureAwait(false);
        }
        catch (Exception)
        {
            // A connection that fails while leaving reports itself through Disconnected.
        }
    }

    public async Task DisconnectAsync()
    {
        if (_link is not { } link)
        {
            return;
        }

        // Marks the close as wanted before stopping, so Disconnected reports
        // DisconnectByClientLogic. The link stays in _link, where its state makes other calls
        // treat it as not connected, until the next connect replaces it.
        link.ClosingByClient = true;
        await link.Connection.StopAsync().ConfigureAwait(false);
    }

    /// <summary>
    /// Spawns and despawns must not be lost unnoticed, so unlike poses and voice they throw when
    /// there is no connection or the send fails.
    /// </summary>
    public Task SpawnAsync(NetObjectSpawn spawn) => SendOrThrow(RoomHubNames.Spawn, RoomWire.ToWire(spawn));

    public Task DespawnAsync(int objectId) => SendOrThrow(RoomHubNames.Despawn, new DespawnObject { ObjectId = objectId });

    public async Task SendStateAsync(NetObjectState state)
    {
        if (_link is not { } link || link.Connection.State != HubConnectionState.Connected)
        {
            return;
        }

        try
        {
            // SendAsync does not wait for the hub method to run, so a stream of poses is not
            // slowed by a round trip for each.
            await link.Connection.SendAsync(RoomHubNames.State, RoomWire.ToWire(state)).ConfigureAwait(false);
        }
        catch (Exception)
        {
            // Poses are fire and forget; the next one follows within a tenth of a second.
        }
    }

    public async Task SendVoiceAsync(int sequence, byte[] opus)
    {
        if (_link is not { } link || link.Connection.State != HubConnectionState.Connected)
        {
            return;
        }

        try
        {
            await link.Connection.SendAsync(RoomHubNames.Voice, new SendVoice { Sequence = sequence, Opus = opus }).ConfigureAwait(false);
        }
        catch (Exception)
        {
            // Voice is fire and forget; the receiver conceals a lost frame.
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (_link is { } link)
        {
            link.ClosingByClient = true;
            await link.Connection.DisposeAsync().ConfigureAwait(false);
        }

        _connectGate.Dispose();
    }

    /// <summary>
    /// Completes once the message is handed to the connection, not when the server has acted on it.
    /// An exception therefore means a sending fault; what the server thinks of the request is not
    /// known here.
    /// </summary>
    private async Task SendOrThrow<T>(string method, T message)
    {
        var link = RequireLink();
        try
        {
            await link.Connection.SendAsync(method, message).ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            throw new ServiceException($"Sending {method} failed: " + ex.Message, ex);
        }
    }

    /// <summary>
    /// Gives the caller one link to use for the whole operation, checked at this moment only; it
    /// can still close before the send, which the callers' catch blocks handle.
    /// </summary>
    private Link RequireLink()
    {
        if (_link is { } link && link.Connection.State == HubConnectionState.Connected)
        {
            return link;
        }

        throw new ServiceException("Not connected to the room server.");
    }

    private HubConnection BuildConnection()
    {
        var builder = new HubConnectionBuilder()
            .WithUrl(_hubUrl, o =>
            {
                // These two settings belong together: SignalR allows skipping the negotiation
                // request only when WebSockets is the sole transport.
                o.Transports = HttpTransportType.WebSockets;
                o.SkipNegotiation = true;
            })
            .AddMessagePackProtocol();
        // No automatic reconnect is configured, so a lost connection goes straight to Closed and a
        // new ConnectAsync is needed.
        return builder.Build();
    }

    /// <summary>
    /// Call once for each link, before its start. The handlers capture the link they were made for,
    /// so a late message or close of a replaced connection changes only that old link's state.
    /// </summary>
    private void Register(Link link)
    {
        var c = link.Connection;
        c.On<JoinRoomReply>(RoomHubNames.Joined, r =>
        {
            // Stored before the join is completed and before the room's events are handled, so the
            // first batch can already be filtered. A refused join gives 0.
            link.LocalActor = r.Joined ? r.LocalActorNumber : 0;
            link.PendingJoin?.TrySetResult(r);
        });
        c.On<PlayerInfo>(RoomHubNames.PlayerJoined, p => PlayerJoined?.Invoke(RoomWire.FromWire(p)));
        c.On<PlayerInfo>(RoomHubNames.PlayerLeft, p => PlayerLeft?.Invoke(RoomWire.FromWire(p)));
        c.On<ObjectSpawned>(RoomHubNames.ObjectSpawned, m => ObjectSpawned?.Invoke(RoomWire.FromWire(m)));
        c.On<ObjectStateUpdate>(RoomHubNames.ObjectState, m => ObjectState?.Invoke(RoomWire.FromWire(m)));
        // A batch holds the room's changed poses, this client's own among them: those it knows already.
        c.On<ObjectStatesBatch>(RoomHubNames.ObjectStates, batch =>
        {
            // With LocalActor 3, a state whose object id belongs to actor 3 is skipped and those
            // of other actors are raised one by one. A missing list or a null entry is passed
            // over.
            foreach (var m in batch.States ?? [])
                if (m is not null && NetObjectIds.ActorOf(m.ObjectId) != link.LocalActor) ObjectState?.Invoke(RoomWire.FromWire(m));
        });
        c.On<ObjectDespawned>(RoomHubNames.ObjectDespawned, m => ObjectDespawned?.Invoke(m.ObjectId));
        c.On<VoiceRelayed>(RoomHubNames.VoiceFrame, v => VoiceReceived?.Invoke(RoomWire.FromWire(v)));
        c.On<Rejection>(RoomHubNames.Rejected, r => Rejected?.Invoke(RoomWire.FromWire(r)));
        c.Closed += ex =>
        {
            // Fails a waiting join at once instead of leaving it to its time-out. It does nothing
            // if there is no join or its reply has already come.
            link.PendingJoin?.TrySetException(new ServiceException("The connection closed during the join."));
            if (link.Established)
            {
                var cause = link.ClosingByClient ? DisconnectCause.DisconnectByClientLogic : DisconnectCause.Exception;
                // The connection's own error text wins. Without one, a wanted close gives a null
                // reason and an unexpected one gets the fixed sentence.
                var reason = ex?.Message ?? (link.ClosingByClient ? null : "The server closed the connection.");
                Disconnected?.Invoke(cause, reason);
            }

            return Task.CompletedTask;
        };
    }

    /// <summary>
    /// Holds everything that belongs to a single connection, so a reconnect starts with fresh flags
    /// and nothing has to be reset by hand.
    /// </summary>
    private sealed class Link(HubConnection connection)
    {
        public HubConnection Connection { get; } = connection;
        /// <summary>
        /// Written by the thread that closes and read in the Closed handler on another, hence
        /// volatile.
        /// </summary>
        public volatile bool ClosingByClient;
        /// <summary>
        /// A field and not a property, because Interlocked.CompareExchange needs a reference to it.
        /// Null means no join is running.
        /// </summary>
        public TaskCompletionSource<JoinRoomReply>? PendingJoin;
        public volatile bool Established;
        /// <summary>This client's actor number in its room; 0 outside one.</summary>
        public volatile int LocalActor;
    }
}
