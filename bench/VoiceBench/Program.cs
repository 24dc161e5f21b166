/*
 * Measures the voice path in two stages. The first encodes and decodes a generated signal frame by
 * frame and reports times and bit rate. The second starts a server in this process, joins the
 * clients and lets TimedSends send frames of the average size found in the first, so the codec
 * stage must run before it. Delivery handlers add delays to one LatencyHistogram while the
 * measuring flag is set.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using Microsoft.Extensions.Logging;
using Pilgrimage.Bench.RoomLoad;
using Pilgrimage.Net.Clients;
using Pilgrimage.Platform.Services;
using Pilgrimage.Platform.Voice;
using Pilgrimage.Server;

// The voice path: Opus encode and decode cost per 20 ms frame, then the server relaying M rooms of N talking players
// (a frame every 20 ms each), reported as the send-to-delivery delay.
int rooms = 20, players = 10, seconds = 5, warmUp = 5, frames = 2000;
for (var i = 0; i < args.Length; i++)
{
    // Moves i past the value it returns; an option at the end of the line with no value throws.
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    switch (args[i])
    {
        case "--rooms": rooms = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--players": players = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--seconds": seconds = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--warm-up": warmUp = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--frames": frames = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        default:
            Console.Error.WriteLine("Usage: VoiceBench [--frames N] [--rooms M] [--players N] [--seconds S] [--warm-up S]");
            return 2;
    }
}

// Codec: a voice-like signal (two tones and noise), encoded and decoded frame by frame.
var random = new Random(7);
var pcm = new short[VoiceFormat.FrameSamples];
var decoded = new short[VoiceFormat.FrameSamples];
var encoder = new OpusVoiceEncoder();
var decoder = new OpusVoiceDecoder();
var encodeUs = new double[frames];
var decodeUs = new double[frames];
long bytes = 0;
var watch = new Stopwatch();
// Frames -50 to -1 warm up the codec and its compiled code. They are encoded like the rest but not
// recorded, and time runs on through 0 without a break in the tones.
for (var f = -50; f < frames; f++)
{
    for (var i = 0; i < pcm.Length; i++)
    {
        var t = (double)((f * pcm.Length) + i) / VoiceFormat.SampleRate;
        // The parts peak at 0.2, 0.1 and 0.025, so the sum stays within 0.325 of full scale and
        // the cast cannot overflow.
        pcm[i] = (short)(((Math.Sin(2 * Math.PI * 180 * t) * 0.2) + (Math.Sin(2 * Math.PI * 900 * t) * 0.1) + ((random.NextDouble() - 0.5) * 0.05)) * short.MaxValue);
    }
    // The clock restarts around each codec call, so generating the signal is not timed.
    watch.Restart();
    var packet = encoder.Encode(pcm);
    var encoded = watch.Elapsed.TotalMicroseconds;
    watch.Restart();
    decoder.Decode(packet, decoded);
    var decodedIn = watch.Elapsed.TotalMicroseconds;
    if (f < 0) continue; // warm-up
    encodeUs[f] = encoded;
    decodeUs[f] = decodedIn;
    // Total packet size of the recorded frames, used for the bit rate and for the relay's frame
    // size. For example, 120000 bytes over 2000 frames of 20 ms, or 40 s, are 24 kbit a second.
    bytes += packet.Length;
}
Array.Sort(encodeUs);
Array.Sort(decodeUs);
// Nearest-rank percentile; the array must be sorted and not empty. For 2000 values and p 0.99 the
// rank is 1980, so index 1979 is returned.
static double P(double[] sorted, double p) => sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"codec frames={frames} encode_mean_us={encodeUs.Average():F0} encode_p99_us={P(encodeUs, 0.99):F0} decode_mean_us={decodeUs.Average():F0} decode_p99_us={P(decodeUs, 0.99):F0} kbit_per_s={bytes * 8.0 / (frames * VoiceFormat.FrameSeconds) / 1000:F1}"));

// Relay: the real server in this process, every player talking.
var dataFolder = Directory.CreateTempSubdirectory("voicebench-");
var server = await PilgrimageServer.StartAsync(new ServerOptions
{
    DataFolder = dataFolder.FullName,
    ConfigureLogging = l => l.AddSimpleConsole().SetMinimumLevel(LogLevel.Warning),
});
Console.Error.WriteLine($"VoiceBench: {rooms} rooms x {players} talking players for {seconds} s after {warmUp} s of warm-up against {server.BaseUrl}");

// The server never reads a voice frame, so each carries its send time in its first bytes, padded to a real frame's size.
var frameBytes = (int)Math.Max(16, bytes / frames);
var histogram = new LatencyHistogram();
var measuring = false;
var clients = new List<SignalRRoomTransport>();
using var connectGate = new SemaphoreSlim(64);
await Task.WhenAll(Enumerable.Range(0, rooms * players).Select(async n =>
{
    await connectGate.WaitAsync();
    try
    {
        var transport = new SignalRRoomTransport(server.BaseUrl);
        transport.VoiceReceived += v =>
        {
            // The length check keeps the 8-byte read inside the frame. Sender and receiver run in
            // this process, so both times come from the same clock.
            if (Volatile.Read(ref measuring) && v.Opus.Length >= 8)
            {
                histogram.Add(TimeSpan.FromTicks(DateTime.UtcNow.Ticks - BinaryPrimitives.ReadInt64LittleEndian(v.Opus)).TotalMilliseconds);
            }
        };
        await transport.ConnectAsync($"talker-{n}", new RoomConnectSettings("bench"));
        // Client n joins room n modulo the room count, so with 20 rooms clients 3, 23 and 43 share
        // voice-room-3 and each room fills exactly.
        var joined = await transport.JoinOrCreateAsync($"voice-room-{n % rooms}", new RoomOptions(MaxPlayers: players));
        if (!joined.Joined)
        {
            // One refused join ends the whole run, so no figures are reported for fewer talkers
            // than asked for.
            throw new InvalidOperationException("join refused: " + joined.FailureReason);
        }

        lock (clients)
        {
            clients.Add(transport);
        }
    }
    finally
    {
        connectGate.Release();
    }
}));
// At 20 ms a frame each player sends 50 a second: 20 rooms of 10 players make 200 x 9 x 50, or
// 90000 deliveries.
Console.Error.WriteLine($"VoiceBench: {clients.Count} clients joined; full delivery is {rooms * players * (players - 1) * 50} frames a second");

// Each send gets an array of its own, since the sends of different clients overlap and each must
// keep its own time stamp. The sequence number is the client's step count, from 0.
var sendSeconds = await TimedSends.RunAsync(clients, TimeSpan.FromMilliseconds(VoiceFormat.FrameMilliseconds), TimeSpan.FromSeconds(warmUp), seconds, (transport, seq) =>
{
    var frame = new byte[frameBytes];
    BinaryPrimitives.WriteInt64LittleEndian(frame, DateTime.UtcNow.Ticks);
    return transport.SendVoiceAsync(seq, frame);
}, () => Volatile.Write(ref measuring, true));
// Cleared only after the half second that RunAsync leaves for the last deliveries; that wait is
// not part of sendSeconds.
Volatile.Write(ref measuring, false);
foreach (var transport in clients)
{
    await transport.DisposeAsync();
}

// The clients are closed first, then the server, and last the folder it was using.
await server.DisposeAsync();
dataFolder.Delete(recursive: true);
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"relay rooms={rooms} players={players} delivered_per_s={histogram.Count / sendSeconds:F0} p50_ms={histogram.Percentile(0.50):F1} p99_ms={histogram.Percentile(0.99):F1}"));
return 0;
