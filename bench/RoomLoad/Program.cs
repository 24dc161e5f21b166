/*
 * Measures how many poses a room server relays a second and how long they take to arrive, using a
 * given server or one started here on a temporary folder. With several processes it hands the work
 * to Split.RunAsync and stops there. Otherwise it joins the clients, lets TimedSends drive the
 * sending and gathers delays in one LatencyHistogram, with the measuring flag keeping the warm-up
 * out. A child run also talks to its parent: it writes "ready", waits for "go" and ends with its
 * seconds and histogram.
 */
using Pilgrimage.Contracts.Rooms;
using System.Globalization;
using System.Numerics;
using Microsoft.Extensions.Logging;
using Pilgrimage.Bench.RoomLoad;
using Pilgrimage.Net.Clients;
using Pilgrimage.Platform.Services;
using Pilgrimage.Server;

// N clients in each of M rooms, each sending ten poses a second; after a warm-up, reports deliveries and send-to-delivery delay.
// With --processes K the clients are split over K child processes of this program (rooms dealt out in turn), so that
// the load generator is not what is measured; the parent starts the server, starts the children together and merges
// their delays.
int rooms = 10, players = 10, seconds = 5, warmUp = 10, processes = 1, firstRoom = 0, batchMs = 20;
var child = false;
string? serverUrl = null;
for (var i = 0; i < args.Length; i++)
{
    // Moves i past the value it returns, so the loop does not then read that value as an option.
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    switch (args[i])
    {
        case "--rooms": rooms = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--players": players = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--seconds": seconds = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--warm-up": warmUp = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--server": serverUrl = Next(); break;
        case "--processes": processes = Math.Max(1, int.Parse(Next(), CultureInfo.InvariantCulture)); break;
        case "--first-room": firstRoom = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--child": child = true; break;
        case "--batch-ms": batchMs = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        default:
            Console.Error.WriteLine("Usage: RoomLoad --rooms M --players N --seconds S [--warm-up S] [--server URL] [--processes K] [--batch-ms MS]");
            return 2;
    }
}

PilgrimageServer? server = null;
// The folder exists only when the server is started here; StopServerAsync relies on the two going
// together.
var dataFolder = serverUrl is null ? Directory.CreateTempSubdirectory("roomload-") : null;
if (dataFolder is not null)
{
    server = await PilgrimageServer.StartAsync(new ServerOptions
    {
        DataFolder = dataFolder.FullName,
        ConfigureLogging = l => l.AddSimpleConsole().SetMinimumLevel(LogLevel.Warning),
        // The server's own batching of poses (0: each pose relayed at once), to compare the two.
        RoomLimits = new Pilgrimage.Contracts.Rooms.RoomLimits { StateBatchInterval = TimeSpan.FromMilliseconds(batchMs) },
    });
}

// A relative address resolved against a base without a final slash replaces the last path segment,
// so the base is made to end in exactly one.
var baseUrl = server?.BaseUrl ?? new Uri(serverUrl!.TrimEnd('/') + "/");
if (processes > 1)
{
    var code = await Split.RunAsync(baseUrl, rooms, players, seconds, warmUp, processes);
    await StopServerAsync();
    return code;
}

if (!child)
{
    Console.Error.WriteLine($"RoomLoad: {rooms} rooms x {players} players for {seconds} s after {warmUp} s of warm-up against {baseUrl}");
}

var histogram = new LatencyHistogram();
var measuring = false;
// The element called Room holds the client's network object id, not a room number; the sends below
// pass it as the object to move.
var clients = new List<(SignalRRoomTransport Transport, int Room)>();
// At most 64 clients of this process connect and join at the same time.
using var connectGate = new SemaphoreSlim(64);
var joins = Enumerable.Range(0, rooms * players).Select(async n =>
{
    await connectGate.WaitAsync();
    try
    {
        var transport = new SignalRRoomTransport(baseUrl);
        transport.ObjectState += s =>
        {
            // Handlers may run on other threads, hence the volatile read. A pose sent just before
            // measuring starts still counts if it arrives after. The delay is true only while
            // sender and receiver share a clock, as they do within this process.
            if (Volatile.Read(ref measuring))
            {
                histogram.Add(TimeSpan.FromTicks(DateTime.UtcNow.Ticks - s.SentAtTicks).TotalMilliseconds);
            }
        };
        await transport.ConnectAsync($"bench-{n}", new RoomConnectSettings("bench"));
        // Clients are dealt over the rooms in turn, so each room gets exactly the number it
        // admits. With first room 4 and 3 rooms, client 7 joins bench-room-5.
        var joined = await transport.JoinOrCreateAsync($"bench-room-{firstRoom + n % rooms}", new RoomOptions(MaxPlayers: players));
        if (!joined.Joined)
        {
            throw new InvalidOperationException("join refused: " + joined.FailureReason);
        }

        var id = NetObjectIds.Make(joined.LocalActorNumber, 1);
        await transport.SpawnAsync(new NetObjectSpawn(id, joined.LocalActorNumber, $"bench-{n}", "ZevodazOvovuvuzo1", Vector3.Zero, Quaternion.Identity, new Dictionary<string, bool>()));
        lock (clients)
        {
            clients.Add((transport, id));
        }
    }
    finally
    {
        connectGate.Release();
    }
}).ToArray();
await Task.WhenAll(joins);
if (child)
{
    // The parent starts every child's sending at once.
    Console.WriteLine("ready");
    if (Console.ReadLine() != "go")
    {
        return 1;
    }
}
else
{
    // Each pose goes to everyone else in its room: 10 rooms of 10 players make 100 senders x 9
    // receivers x 10 poses, or 9000 a second.
    Console.Error.WriteLine($"RoomLoad: {clients.Count} clients joined; sending (full delivery is {rooms * players * (players - 1) * 10} a second)");
}

var flags = new Dictionary<string, bool> { ["walk"] = true };
// The position grows by one each step, so no pose repeats the client's last one or its spawn
// point.
var sendSeconds = await TimedSends.RunAsync(clients, TimeSpan.FromMilliseconds(100), TimeSpan.FromSeconds(warmUp), seconds, (c, step) =>
    c.Transport.SendStateAsync(new NetObjectState(c.Room, new Vector3(step + 1, 0, 0), Quaternion.Identity, flags, DateTime.UtcNow.Ticks)),
    () => Volatile.Write(ref measuring, true));
// RunAsync returns half a second after the last send, so late deliveries are still counted while
// sendSeconds leaves that wait out.
Volatile.Write(ref measuring, false);

foreach (var (transport, _) in clients)
{
    await transport.DisposeAsync();
}

await StopServerAsync();
if (child)
{
    // Split finds these two lines by their prefixes and parses them with the invariant culture, so
    // both sides must change together.
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"seconds={sendSeconds:F3}"));
    Console.WriteLine("histogram=" + histogram.Serialize());
    return 0;
}

Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"delivered_per_s={histogram.Count / sendSeconds:F0} p50_ms={histogram.Percentile(0.50):F1} p99_ms={histogram.Percentile(0.99):F1}"));
return 0;

// Does nothing when the server was given by URL. The folder goes last, after the server that keeps
// its data there has shut down.
async Task StopServerAsync()
{
    if (server is not null)
    {
        await server.DisposeAsync();
        dataFolder!.Delete(recursive: true);
    }
}
