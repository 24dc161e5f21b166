/*
 * Turns transport events and replies into room state, networked objects and callbacks, with a
 * frame hook doing the regular work. The order of calls is connect, wait for OnConnectedToMaster,
 * join, wait for OnJoinedRoom, then instantiate. Transport events are posted to the world and run
 * only if their connection is still the current one, so the room's fields need no lock. Own and
 * remote objects share one table by id; received poses wait in a second table until Tick eases the
 * copies toward them. Leaving, disconnecting and losing the connection go through the same
 * clean-up.
 */
using System.Numerics;
using Pilgrimage.Contracts.Rooms;
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Rendering;
using Pilgrimage.Platform.Services;
using Pilgrimage.Platform.Voice;

namespace Pilgrimage.Platform.Net;

/// <summary>
/// The room as the game sees it, on top of a room transport: connect, join, leave, network instantiation, and callbacks
/// on the main thread. Own objects send their pose and animator flags ten times a second; other clients' copies ease
/// toward what they receive.
/// </summary>
public sealed class RoomService
{
    public const float SendInterval = 0.1f;
    /// <summary>
    /// Used as 1 - exp(-12 * dt), which makes the easing independent of frame rate: a frame of 1/60
    /// s covers about 18% of the remaining distance, and half of it is covered in about 0.06 s.
    /// </summary>
    private const float EaseRate = 12f;

    // The client checks what it receives by the server's default bounds.
    private static readonly RoomLimits Bounds = new();

    private readonly World _world;
    private readonly LogThrottle _refusals = new(5);
    private readonly LogThrottle _badRemote = new(5);
    private readonly ChurnLog _churn = new();
    /// <summary>
    /// Own and remote objects by network id. An entry whose GameObject was destroyed elsewhere
    /// stays until the next Tick finds it.
    /// </summary>
    private readonly Dictionary<int, NetworkView> _objects = [];
    /// <summary>
    /// The latest accepted pose of remote objects only; states for own objects are turned away
    /// before they get here.
    /// </summary>
    private readonly Dictionary<int, NetObjectState> _targets = [];
    private readonly List<int> _gone = [];
    private readonly List<RoomPlayer> _players = [];
    private readonly RemoteVoices _voices;
    /// <summary>
    /// Kept as fields so that Tick does not allocate a new delegate each frame.
    /// </summary>
    private readonly Action<int, byte[]> _sendVoice;
    private readonly Func<int, (float, float)> _placeVoice;
    private IRoomTransport? _transport;
    /// <summary>
    /// Raised by each connection attempt. Callbacks capture the value they started with and do
    /// nothing once it differs, so an abandoned connection cannot change the state of its
    /// successor.
    /// </summary>
    private int _generation;
    // Room events that arrive while the join's reply is still on its way: the server sends them after the reply,
    // but the reply reaches the main thread later than they do. They are played once the room is set up.
    private List<Action>? _beforeJoin;
    /// <summary>
    /// Past this count an event runs at once instead of being held, and since its handler finds no
    /// room or object yet, it has no effect.
    /// </summary>
    private const int MaxEventsBeforeJoin = 10_000;
    /// <summary>
    /// Serial part of the next own object id; runs from 1 to PerActor - 1 and starts again at 1 in
    /// each room.
    /// </summary>
    private int _nextSeq = 1;
    private float _sendTimer;

    public RoomService(World world)
    {
        _world = world;
        Voice = new VoiceRecorder(world.Services.VoiceCapture, world.Log);
        _voices = new RemoteVoices(world.Services.VoicePlayback);
        _sendVoice = SendVoice;
        _placeVoice = PlaceVoice;
        world.AddFrameHook(Tick);
    }

    public string NickName { get; set; } = string.Empty;
    public bool IsConnected { get; private set; }
    public bool InRoom { get; private set; }
    public string? RoomName { get; private set; }
    public int MaxPlayers { get; private set; }
    public RoomPlayer? LocalPlayer { get; private set; }
    /// <summary>The local player's recorder, with the microphone when there is one.</summary>
    public VoiceRecorder Voice { get; }

    /// <summary>The other players' voices; their volume follows the sound of the local avatar's audio source.</summary>
    public RemoteVoices Voices => _voices;

    /// <summary>Players in the room, the local one included; empty outside a room.</summary>
    public IReadOnlyList<RoomPlayer> PlayerList => InRoom ? _players.ToArray() : [];

    /// <summary>The room's player count; 0 outside a room.</summary>
    public int PlayerCount => InRoom ? _players.Count : 0;

    /// <summary>
    /// Starts a new connection in place of any earlier one. The result comes later through
    /// OnConnectedToMaster or OnDisconnected; without a transport factory, failure is reported
    /// through the same callback.
    /// </summary>
    public void ConnectUsingSettings()
    {
        var factory = _world.Services.RoomTransport;
        if (factory is null)
        {
            _world.Log.Error("There is no room service to connect to.");
            _world.Post(() => _world.Broadcast<IRoomCallbacks>(c => c.OnDisconnected(DisconnectCause.ExceptionOnConnect)));
            return;
        }
        DropTransport();
        var generation = ++_generation;
        var transport = factory();
        _transport = transport;
        // Wired before connecting, so no event raised during the connect is missed.
        Wire(transport, generation);
        var settings = new RoomConnectSettings(_world.Services.Device.AppVersion);
        _world.Await(transport.ConnectAsync(NickName, settings), () =>
        {
            if (generation != _generation) return;
            IsConnected = true;
            _world.Broadcast<IRoomCallbacks>(c => c.OnConnectedToMaster());
        }, e =>
        {
            if (generation != _generation) return;
            _world.Log.Warning($"Could not reach the room service: {e.Message}");
            Lost(DisconnectCause.ExceptionOnConnect);
        });
    }

    public void JoinOrCreateRoom(string roomName, RoomOptions options)
    {
        if (_transport is null || !IsConnected)
        {
            _world.Log.Error($"Cannot join '{roomName}': not connected to the room service.");
            return;
        }
        var generation = _generation;
        // Set before the request is sent: from here until the reply is handled, room events are
        // held rather than run against a room that is not set up.
        _beforeJoin = [];
        _world.Await(_transport.JoinOrCreateAsync(roomName, options), result =>
        {
            if (generation != _generation) return;
            // Taken out and cleared first, so holding ends here whatever the reply says. If the
            // join was refused, the held events are dropped with the local list.
            var early = _beforeJoin;
            _beforeJoin = null;
            if (!result.Joined)
            {
                _world.Log.Warning($"Joining room '{roomName}' failed: {result.FailureReason}");
                _world.Broadcast<IRoomCallbacks>(c => c.OnJoinRoomFailed(result.FailureReason ?? "refused"));
                return;
            }
            InRoom = true;
            RoomName = result.RoomName;
            MaxPlayers = result.MaxPlayers;
            _players.Clear();
            _players.AddRange(result.Players);
            // Normally the entry for this client in the reply's player list; if the reply lacks
            // it, one is made and added, so that PlayerCount still includes the local player.
            LocalPlayer = result.Players.FirstOrDefault(p => p.ActorNumber == result.LocalActorNumber) ?? new RoomPlayer(result.LocalActorNumber, NickName);
            if (!_players.Contains(LocalPlayer)) _players.Add(LocalPlayer);
            _nextSeq = 1;
            var present = string.Join(", ", _players.Where(p => p != LocalPlayer).Select(p => $"'{Printable(p.NickName)}'"));
            _world.Log.Info($"Joined room '{RoomName}' as '{NickName}' with {_players.Count} player(s){(present.Length > 0 ? ": " + present + " already there" : "")}.");
            // Existing objects are made before OnJoinedRoom, so its handlers can find them, and
            // the held events come last. One that repeats the reply is harmless: a known actor
            // number or object id is ignored.
            foreach (var spawn in result.Objects) SpawnRemote(spawn);
            _world.Broadcast<IRoomCallbacks>(c => c.OnJoinedRoom());
            foreach (var roomEvent in early ?? []) roomEvent();
        }, e =>
        {
            if (generation != _generation) return;
            _beforeJoin = null;
            _world.Log.Warning($"Joining room '{roomName}' failed: {e.Message}");
            _world.Broadcast<IRoomCallbacks>(c => c.OnJoinRoomFailed(e.Message));
        });
    }

    /// <summary>Leaves the room; the room's networked copies go away here at once.</summary>
    public void LeaveRoom(bool becomeInactive = true)
    {
        // Only the room is left; the connection stays, so another join can follow. The local state
        // is cleared without waiting for the reply, and a failure is just logged.
        if (!InRoom || _transport is null) return;
        var leaving = _transport.LeaveAsync(becomeInactive);
        _ = leaving.ContinueWith(t => _world.Post(() => { if (t.IsFaulted) _world.Log.Warning($"Leaving the room failed: {t.Exception?.InnerException?.Message}"); }), TaskScheduler.Default);
        ClearRoom();
    }

    /// <summary>
    /// The transport and generation are left as they are, so that its Disconnected event still
    /// passes the check in Wire and reaches Lost, which disposes it and tells the game. Until then
    /// IsConnected is false and joins are refused.
    /// </summary>
    public void Disconnect()
    {
        if (_transport is null) return;
        var transport = _transport;
        ClearRoom();
        IsConnected = false;
        // The cause is reported when the transport confirms, unless a new connection has started by then.
        _ = transport.DisconnectAsync().ContinueWith(_ => { }, TaskScheduler.Default);
    }

    /// <summary>A networked copy of the template: returned at once, and copied to every other client of the room.</summary>
    public GameObject? Instantiate(string templateName, Vector3 position, Quaternion rotation)
    {
        // Null means only that there is no room. A spawn that later fails to send is logged, and
        // the local copy stays.
        if (!InRoom || _transport is null || LocalPlayer is null)
        {
            _world.Log.Error($"Cannot network-instantiate '{templateName}' outside a room.");
            return null;
        }
        var obj = _world.Instantiate(templateName, position, rotation);
        // Ids carry the owner's actor number; serials wrap long before they could reach the next actor's range.
        var id = NetObjectIds.Make(LocalPlayer.ActorNumber, _nextSeq);
        // Steps through 1 to PerActor - 1 and never gives 0. If PerActor were 1000, 998 would give
        // 998 % 999 + 1 = 999, and 999 would give 0 + 1 = 1.
        _nextSeq = _nextSeq % (NetObjectIds.PerActor - 1) + 1;
        var view = Attach(obj, id, LocalPlayer.ActorNumber, NickName, templateName, mine: true);
        var spawn = new NetObjectSpawn(id, LocalPlayer.ActorNumber, NickName, templateName, position, rotation, Flags(view));
        _ = _transport.SpawnAsync(spawn).ContinueWith(t => { if (t.IsFaulted) _world.Post(() => _world.Log.Warning($"Spawn of '{templateName}' was not sent: {t.Exception?.InnerException?.Message}")); }, TaskScheduler.Default);
        return obj;
    }

    /// <summary>
    /// Subscribes to one transport's events, tied to the generation it was made for.
    /// </summary>
    private void Wire(IRoomTransport t, int generation)
    {
        // The generation is compared when the action runs, not when the event is raised, so events
        // already queued when a new connection starts are dropped too.
        void OnMain(Action a) => _world.Post(() => { if (generation == _generation) a(); });
        // For events that depend on room contents: held while a join is pending, otherwise run.
        // The InRoom checks inside the handlers cover events that arrive after leaving.
        void InRoomOnMain(Action a) => OnMain(() =>
        {
            if (!InRoom && _beforeJoin is { Count: < MaxEventsBeforeJoin } early) early.Add(a);
            else a();
        });
        t.Disconnected += (cause, reason) => OnMain(() =>
        {
            if (reason is not null) _world.Log.Info($"Disconnected from the room service ({cause}): {reason}");
            Lost(cause);
        });
        t.PlayerJoined += p => InRoomOnMain(() =>
        {
            // A player already in the reply's list may be announced again by a held event; the
            // check keeps the list and the callback to one entry per actor.
            if (!InRoom || _players.Any(x => x.ActorNumber == p.ActorNumber)) return;
            _players.Add(p);
            _churn.Joined(_world.Log, _world.Time.Now, RoomName ?? "", Printable(p.NickName), _players.Count);
            _world.Broadcast<IRoomCallbacks>(c => c.OnPlayerEnteredRoom(p));
        });
        t.PlayerLeft += p => InRoomOnMain(() =>
        {
            if (!InRoom) return;
            _players.RemoveAll(x => x.ActorNumber == p.ActorNumber);
            _voices.Remove(p.ActorNumber);
            // Copied to a list because RemoveObject changes _objects. Objects the transport has
            // already despawned are no longer there, so nothing is removed twice.
            foreach (var view in _objects.Values.Where(v => v.OwnerActor == p.ActorNumber).ToList()) RemoveObject(view.ObjectId);
            _churn.Left(_world.Log, _world.Time.Now, RoomName ?? "", Printable(p.NickName), _players.Count);
            _world.Broadcast<IRoomCallbacks>(c => c.OnPlayerLeftRoom(p));
        });
        t.ObjectSpawned += s => InRoomOnMain(() => { if (InRoom) SpawnRemote(s); });
        t.ObjectState += s => InRoomOnMain(() =>
        {
            // The owner's copy is the authority for its pose, so a state for an own object is
            // ignored, as is one for an unknown id.
            if (!_objects.TryGetValue(s.ObjectId, out var v) || v.IsMine) return;
            if (RoomRules.CheckPose(s.Position, s.Rotation, Bounds) is { } bad)
            {
                _badRemote.Warning(_world.Log, _world.Time.Now, $"A pose of networked object {s.ObjectId} ('{v.TemplateName}') was ignored: {bad}.");
                return;
            }
            // Only the target is stored; Tick moves the copy. The rotation is normalised because
            // Slerp works on unit quaternions.
            _targets[s.ObjectId] = s with { Rotation = Quaternion.Normalize(s.Rotation) };
        });
        t.ObjectDespawned += id => InRoomOnMain(() => RemoveObject(id));
        // Not held during a join: voice that arrives before the room is set up is discarded
        // instead of being played late.
        t.VoiceReceived += v => OnMain(() =>
        {
            // Only players of this room speak in it, and never this client itself.
            if (InRoom && v.Actor != LocalPlayer?.ActorNumber && _players.Exists(x => x.ActorNumber == v.Actor)) _voices.Receive(v.Actor, v.Sequence, v.Opus);
        });
        t.Rejected += r => OnMain(() => _refusals.Warning(_world.Log, _world.Time.Now,
            $"The room service refused {r.Method}{(r.Subject.Length > 0 ? " of " + r.Subject : "")}: {r.Reason}."));
    }

    /// <summary>
    /// The broadcast comes last, so handlers see the cleared state and may connect again at once;
    /// dropping the transport after it would dispose the new connection.
    /// </summary>
    private void Lost(DisconnectCause cause)
    {
        ClearRoom();
        IsConnected = false;
        DropTransport();
        _world.Broadcast<IRoomCallbacks>(c => c.OnDisconnected(cause));
    }

    private void DropTransport()
    {
        var old = _transport;
        _transport = null;
        if (old is not null) _ = old.DisposeAsync().AsTask().ContinueWith(_ => { }, TaskScheduler.Default);
    }

    /// <summary>
    /// Empties everything that belongs to the room but leaves the transport and IsConnected to the
    /// caller. It also runs when no room was entered, where the loops find nothing to do.
    /// </summary>
    private void ClearRoom()
    {
        _churn.Flush(_world.Log, _world.Time.Now, force: true);
        foreach (var id in _objects.Keys.ToList()) RemoveObject(id);
        _objects.Clear();
        _targets.Clear();
        _players.Clear();
        _voices.Clear();
        // Outside a room nobody hears the microphone, so it closes; the next scene's switches start off.
        Voice.TransmitEnabled = false;
        Voice.VoiceDetection = false;
        InRoom = false;
        RoomName = null;
        LocalPlayer = null;
        _beforeJoin = null;
    }

    /// <summary>
    /// Makes the local copy of an object announced by the room. Allowed template, pose bounds and
    /// catalogue are checked before anything is instantiated, and a failed check skips just this
    /// object.
    /// </summary>
    private void SpawnRemote(NetObjectSpawn s)
    {
        if (_objects.ContainsKey(s.ObjectId)) return;
        var bad = !NetworkedTemplates.IsAllowed(s.Template) ? "its template may not travel over the network"
            : RoomRules.CheckPose(s.Position, s.Rotation, Bounds);
        if (bad is not null)
        {
            _badRemote.Warning(_world.Log, _world.Time.Now, $"A networked object of template '{Printable(s.Template)}' from '{Printable(s.OwnerNickName)}' was ignored: {bad}.");
            return;
        }
        if (_world.Catalogue.GetTemplate(s.Template) is null)
        {
            _world.Log.Warning($"A networked object of unknown template '{s.Template}' was ignored.");
            return;
        }
        var obj = _world.Instantiate(s.Template, s.Position, Quaternion.Normalize(s.Rotation));
        var view = Attach(obj, s.ObjectId, s.OwnerActor, s.OwnerNickName, s.Template, mine: s.OwnerActor == LocalPlayer?.ActorNumber);
        ApplyFlags(view, s.Flags);
    }

    /// <summary>A peer's text as a log line may hold it: short, without control characters.</summary>
    private static string Printable(string text) =>
        new([.. text.Take(64).Select(c => char.IsControl(c) || char.GetUnicodeCategory(c) == System.Globalization.UnicodeCategory.Format ? '?' : c)]);

    /// <summary>
    /// Reuses a view the template already has, so an object does not end up with two, then fills in
    /// its identity and registers it under the id.
    /// </summary>
    private NetworkView Attach(GameObject obj, int id, int owner, string nick, string template, bool mine)
    {
        var view = obj.GetComponent<NetworkView>() ?? obj.AddComponent<NetworkView>();
        view.ObjectId = id;
        view.OwnerActor = owner;
        view.OwnerNickName = nick;
        view.TemplateName = template;
        view.IsMine = mine;
        _objects[id] = view;
        return view;
    }

    /// <summary>
    /// Takes the entry out before destroying the object, so Tick does not mistake it for one the
    /// game destroyed and send a despawn. An unknown id does nothing.
    /// </summary>
    private void RemoveObject(int id)
    {
        if (!_objects.Remove(id, out var view)) return;
        _targets.Remove(id);
        _world.Destroy(view.GameObject);
    }

    /// <summary>
    /// Copied into a new dictionary, so a message on its way does not change with the animator;
    /// empty when the object has no animator.
    /// </summary>
    private static Dictionary<string, bool> Flags(NetworkView view) =>
        view.GameObject.GetComponentInChildren<Animator>()?.Values.ToDictionary(kv => kv.Key, kv => kv.Value) ?? new Dictionary<string, bool>();

    /// <summary>
    /// Sets only the flags that were sent; others on the animator keep their values.
    /// </summary>
    private static void ApplyFlags(NetworkView view, IReadOnlyDictionary<string, bool> flags)
    {
        var animator = view.GameObject.GetComponentInChildren<Animator>();
        if (animator is null) return;
        foreach (var (k, v) in flags) animator.SetBool(k, v);
    }

    private void SendVoice(int sequence, byte[] opus) =>
        _ = _transport?.SendVoiceAsync(sequence, opus).ContinueWith(_ => { }, TaskScheduler.Default);

    // A voice comes from its speaker's avatar, heard at the local avatar, as loud as the local avatar's audio source.
    private (float, float) PlaceVoice(int actor)
    {
        NetworkView? listener = null, speaker = null;
        foreach (var view in _objects.Values)
        {
            // Only live objects with a VoiceView count as avatars; the first own one listens, the
            // first of the given actor speaks.
            if (!view.GameObject.IsAlive || view.GetComponent<VoiceView>() is null) continue;
            if (view.IsMine) listener ??= view;
            else if (view.OwnerActor == actor) speaker ??= view;
        }
        // Without a local avatar that has an audio source, or with that source muted, voices are
        // silent. A speaker with no avatar here is heard at the source's full volume, with no
        // distance applied.
        if (listener?.GetComponent<Audio.AudioSource>() is not { } source || source.Mute) return (0, 0);
        if (speaker is null) return (source.Volume, 0);
        var ear = listener.Synced;
        return VoiceSpace.Place(speaker.Synced.Position, ear.Position, ear.Right, source.Volume);
    }

    /// <summary>
    /// Runs once per frame: first clears destroyed objects, then handles voice, then eases remote
    /// copies, and at intervals sends own states. The first two also run outside a room.
    /// </summary>
    private void Tick(float dt)
    {
        _churn.Flush(_world.Log, _world.Time.Now);
        _gone.Clear();
        foreach (var (id, v) in _objects)
            if (v.GameObject.IsDestroyed) _gone.Add(id);
        // These were destroyed by something other than RemoveObject. Only the owner announces it;
        // a remote copy that vanished here just leaves the tables.
        foreach (var id in _gone)
        {
            var view = _objects[id];
            _objects.Remove(id);
            _targets.Remove(id);
            if (view.IsMine && InRoom && _transport is not null) _ = _transport.DespawnAsync(id).ContinueWith(_ => { }, TaskScheduler.Default);
        }
        // Called outside a room too, with null in place of the sender.
        Voice.Pump(InRoom && _transport is not null ? _sendVoice : null);
        if (!InRoom || _transport is null) return;
        _voices.Pump(dt, _placeVoice);

        // Other clients' copies ease toward the latest pose they were sent.
        var f = 1f - MathF.Exp(-EaseRate * dt);
        foreach (var (id, target) in _targets)
        {
            if (!_objects.TryGetValue(id, out var view)) continue;
            var t = view.Synced;
            t.Position = Vector3.Lerp(t.Position, target.Position, f);
            t.Rotation = Quaternion.Slerp(t.Rotation, target.Rotation, f);
            ApplyFlags(view, target.Flags);
        }

        _sendTimer += dt;
        if (_sendTimer < SendInterval) return;
        // Keeps the remainder so the average rate holds: 0.09 + 0.016 = 0.106 sends and leaves
        // 0.006. After a long frame of 0.35 s there is one send, not three, and about 0.05 is
        // left.
        _sendTimer %= SendInterval;
        var ticks = DateTime.UtcNow.Ticks; // for measuring delivery delay only
        foreach (var view in _objects.Values.Where(v => v.IsMine && v.GameObject.IsAlive))
        {
            var tr = view.Synced;
            _ = _transport.SendStateAsync(new NetObjectState(view.ObjectId, tr.Position, tr.Rotation, Flags(view), ticks)).ContinueWith(_ => { }, TaskScheduler.Default);
        }
    }
}
