using System.Diagnostics;
using System.Numerics;
using Pilgrimage.Contracts.Rooms;
using Pilgrimage.Game.Core;
using Pilgrimage.Game.Room;
using Pilgrimage.Net.Clients;
using Pilgrimage.Platform.Host;
using Pilgrimage.Platform.Services;
using Pilgrimage.Platform.Voice;

namespace Pilgrimage.Integration.Tests;

/// <summary>Voice between a game in the lobby and players on the wire, through the real server.</summary>
public sealed class VoiceTests
{
    private const float Amplitude = 0.3f;
    /// <summary>
    /// A sine's root mean square is its peak divided by √2, so 0.3 gives about 0.212, the loudness
    /// expected of decoded frames.
    /// </summary>
    private static readonly float ToneLevel = Amplitude / MathF.Sqrt(2);

    private sealed class Listener : IAsyncDisposable
    {
        private readonly List<VoicePacket> _heard = [];

        public Listener(Uri server) => Transport = new SignalRRoomTransport(server);

        public SignalRRoomTransport Transport { get; }
        public int Actor { get; private set; }

        public List<VoicePacket> Heard
        {
            // Copies the list under the lock, so a test can enumerate its snapshot while the
            // transport's callback goes on adding.
            get { lock (_heard) return [.. _heard]; }
        }

        public async Task<Listener> JoinAsync(string nick, string room)
        {
            // Subscribes before connecting, so that no frame relayed after the join is missed.
            Transport.VoiceReceived += v => { lock (_heard) _heard.Add(v); };
            await Transport.ConnectAsync(nick, new RoomConnectSettings("test"));
            var joined = await Transport.JoinOrCreateAsync(room, new RoomOptions(MaxPlayers: 20));
            Assert.True(joined.Joined);
            Actor = joined.LocalActorNumber;
            return this;
        }

        public void Clear()
        {
            lock (_heard) _heard.Clear();
        }

        public ValueTask DisposeAsync() => Transport.DisposeAsync();
    }

    // Waits on the wall for the server's messages only; the game is not stepped meanwhile.
    private static bool Arrives(Func<bool> condition)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > GameOnServer.Patience) return false;
            Thread.Sleep(10);
        }
        return true;
    }

    // The other messages of the room have had time to arrive: a frame sent now by the wire player reaches its peer.
    private static async Task Settle(Listener from, Listener to, int sequence)
    {
        // The single byte is only a marker; actor and sequence identify it, so each call needs a
        // sequence the peer has not yet heard from this sender.
        await from.Transport.SendVoiceAsync(sequence, [1]);
        Assert.True(Arrives(() => to.Heard.Exists(v => v.Actor == from.Actor && v.Sequence == sequence)), "the marker frame never arrived");
    }

    [Fact]
    public async Task The_game_sends_its_tone_only_while_the_microphone_is_on_to_its_room_alone_and_plays_what_it_hears()
    {
        await using var env = await GameOnServer.StartAsync();
        HeadlessHost game = null!;
        var mic = SampleCapture.Tone(440, Amplitude, () => game.World.Time.Now);
        var speakers = new RecordingVoicePlayback();
        game = env.Game("amina", (mic, speakers)).Start();
        Assert.True(GameOnServer.Until(game, () => game.ActiveScene == "Menu"));
        game.World.Get<Profile>().Nickname = "Amina";
        game.World.Scenes.LoadSceneAsync("Lobby");
        Assert.True(GameOnServer.Until(game, () => game.World.TryGet<RoomConnector>()?.PlayerRig is not null), "no avatar was spawned");
        var switches = game.FindOrThrow("SceneUI").GetComponent<VoiceChat>()!;

        await using var bilal = await new Listener(env.Server.BaseUrl).JoinAsync("Bilal-123456", "Lobby");
        await using var dina = await new Listener(env.Server.BaseUrl).JoinAsync("Dina-123456", "Lobby");
        await using var chidi = await new Listener(env.Server.BaseUrl).JoinAsync("Chidi-123456", "Gates");

        // The microphone starts off: nothing is captured or sent.
        game.StepSeconds(1f);
        await Settle(dina, bilal, 1000);
        Assert.DoesNotContain(bilal.Heard, v => v.Actor != dina.Actor);
        Assert.False(mic.IsCapturing);

        switches.ToggleMic();
        game.StepSeconds(1f);
        var sent = game.World.Room.Voice.NextSequence;
        Assert.True(sent >= 45, $"{sent} frames sent in a second");
        // Every one of them, so that none still on its way is later taken for a frame sent with the microphone off.
        Assert.True(Arrives(() => bilal.Heard.Count(v => v.Actor != dina.Actor) >= sent), $"{bilal.Heard.Count} of {sent} frames arrived");
        var frames = bilal.Heard.Where(v => v.Actor != dina.Actor).ToList();
        Assert.Equal(Enumerable.Range(0, frames.Count), frames.Select(v => v.Sequence));
        var decoder = new OpusVoiceDecoder();
        var pcm = new short[VoiceFormat.FrameSamples];
        var levels = frames.Select(f => { decoder.Decode(f.Opus, pcm); return VoiceFormat.Level(pcm); }).ToList();
        Assert.All(levels.Skip(5), l => Assert.InRange(l, ToneLevel * 0.7f, ToneLevel * 1.3f));
        Assert.Empty(chidi.Heard);

        switches.ToggleMic();
        bilal.Clear();
        game.StepSeconds(1f);
        await Settle(dina, bilal, 1001);
        Assert.DoesNotContain(bilal.Heard, v => v.Actor != dina.Actor);
        Assert.Empty(chidi.Heard);

        // Bilal speaks: the game plays it on Bilal's own output once the sound switch is on.
        switches.ToggleSound();
        var encoder = new OpusVoiceEncoder();
        for (var seq = 0; seq < 30; seq++)
        {
            await bilal.Transport.SendVoiceAsync(seq, encoder.Encode(SineFrame(seq)));
        }
        // His balloon follows the frames on the same way: once the game has it, it holds every frame, and only then
        // does its clock, which runs ahead of the wall, go on to play them; frames still on their way would play as gaps.
        await bilal.Transport.SpawnAsync(new NetObjectSpawn(NetObjectIds.Make(bilal.Actor, 1), bilal.Actor, "Bilal-123456", "Emoji-1", Vector3.Zero, Quaternion.Identity, new Dictionary<string, bool>()));
        Assert.True(game.StepUntil(() => game.Find("Emoji-1") is not null, maxFrames: 100_000, dt: 0, wallLimit: GameOnServer.Patience), "Bilal's balloon never arrived");
        RecordedVoice? output = null;
        Assert.True(GameOnServer.Until(game, () => (output = speakers.Outputs.FirstOrDefault(o => o.ActorNumber == bilal.Actor)) is { Frames.Count: >= 25 }),
            "Bilal's voice was not played");
        Assert.All(output!.Frames.Skip(5).Take(20), f => Assert.InRange(VoiceFormat.Level(f.Pcm), ToneLevel * 0.7f, ToneLevel * 1.3f));
        Assert.All(output.Frames, f => Assert.Equal(1f, f.Volume));
        Assert.Empty(chidi.Heard);
    }

    /// <summary>
    /// Frame n starts at sample n × FrameSamples, so the wave runs on without a jump between
    /// frames. The peak is 0.3 × 32767, about 9830.
    /// </summary>
    private static short[] SineFrame(int frame) =>
        [.. Enumerable.Range(frame * VoiceFormat.FrameSamples, VoiceFormat.FrameSamples)
            .Select(i => (short)(Math.Sin(2 * Math.PI * 440 * i / VoiceFormat.SampleRate) * Amplitude * short.MaxValue))];
}
