/*
 * Tests sending and hearing voice in a room without sound devices or a network. Joined starts a
 * host on a ScriptedTransport, a given microphone and a playback that records, then enters the
 * lobby. Sending is checked by switching the room's recorder and reading the transport's
 * SentVoice. Hearing is checked by raising packets on the transport and reading the recorded
 * outputs. Time moves only when the host is stepped, and the microphone reads that same clock.
 */
using System.Numerics;
using Pilgrimage.Contracts.Rooms;
using Pilgrimage.Platform.Audio;
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Host;
using Pilgrimage.Platform.Services;
using Pilgrimage.Platform.Tests.Support;
using Pilgrimage.Platform.Voice;

namespace Pilgrimage.Platform.Tests.Voice;

/// <summary>The room's recorder and the other players' voices, on a room whose server is the test.</summary>
public sealed class VoiceChannelTests : IDisposable
{
    /// <summary>
    /// Must differ from ScriptedTransport.LocalActor, which is 1, because the client's own voice is
    /// not played.
    /// </summary>
    private const int Bilal = 2;
    private readonly InlineAssets _assets = new(typeof(Probe).Assembly);

    public VoiceChannelTests()
    {
        _assets.SceneList(["Room"]).Scene("Room", "[]")
            .Template("ZevodazOvovuvuzo1", """{ "name": "Avatar", "components": [ { "type": "VoiceView" } ], "audio": { "volume": 0 } }""");
    }

    public void Dispose() => _assets.Dispose();

    private (HeadlessHost Host, ScriptedTransport Room, RecordingVoicePlayback Speakers) Joined(Func<Func<double>, IVoiceCapture?> microphone)
    {
        var transport = new ScriptedTransport();
        var speakers = new RecordingVoicePlayback();
        // Declared before it is built because the microphone's clock captures it. The microphone
        // is created while this is still null, so it may keep the clock but must not read it yet.
        HeadlessHost host = null!;
        host = _assets.Host(new GameServices { RoomTransport = () => transport, VoiceCapture = microphone(() => host.World.Time.Now), VoicePlayback = speakers }).Start();
        host.EnterLobby();
        return (host, transport, speakers);
    }

    [Fact]
    public void Voice_detection_keeps_silence_back_and_transmit_off_stops_the_microphone()
    {
        var (host, room, _) = Joined(clock => SampleCapture.Tone(300, 0.002f, clock));
        var recorder = host.World.Room.Voice;
        var mic = (SampleCapture)recorder.Capture!;

        recorder.TransmitEnabled = recorder.VoiceDetection = true;
        host.StepSeconds(1f);
        Assert.Empty(room.SentVoice);
        Assert.True(mic.IsCapturing);

        recorder.VoiceDetection = false;
        host.StepSeconds(1f);
        // One second gives about 50 packets; the range allows for a frame cut off at either end.
        Assert.InRange(room.SentVoice.Count, 48, 51);
        // Numbering starts at 0 without gaps, so the second held back by voice detection used up
        // no sequence numbers.
        Assert.Equal(Enumerable.Range(0, room.SentVoice.Count), room.SentVoice.Select(v => v.Sequence));

        recorder.TransmitEnabled = false;
        var sent = room.SentVoice.Count;
        host.StepSeconds(1f);
        Assert.False(mic.IsCapturing);
        Assert.Equal(sent, room.SentVoice.Count);

        // Leaving the room closes the microphone.
        recorder.TransmitEnabled = true;
        host.World.Room.LeaveRoom();
        Assert.False(mic.IsCapturing || recorder.TransmitEnabled);
    }

    [Fact]
    public void Without_a_microphone_the_switches_still_switch_and_nothing_is_sent()
    {
        var (host, room, _) = Joined(_ => null);
        var recorder = host.World.Room.Voice;
        recorder.TransmitEnabled = recorder.VoiceDetection = true;
        host.StepSeconds(0.5f);
        Assert.True(recorder.TransmitEnabled && recorder.VoiceDetection);
        Assert.Empty(room.SentVoice);
    }

    [Fact]
    public void A_voice_is_as_loud_as_the_local_avatars_sound_and_falls_with_the_speakers_distance()
    {
        var (host, room, speakers) = Joined(_ => null);
        var world = host.World;
        var mine = world.Room.Instantiate("ZevodazOvovuvuzo1", Vector3.Zero, Quaternion.Identity)!;
        // Bilal has to join first: packets from an actor who is not in the room are dropped, as
        // the end of this test shows.
        room.Join(new RoomPlayer(Bilal, "bilal"));
        room.Spawn(new NetObjectSpawn(NetObjectIds.Make(Bilal, 1), Bilal, "bilal", "ZevodazOvovuvuzo1", new Vector3(1, 0, 0), Quaternion.Identity, new Dictionary<string, bool>()));
        host.Step();
        var encoder = new OpusVoiceEncoder();
        var seq = 0;
        float VolumeHeard()
        {
            // Ten frames fill the 0.2 seconds stepped below, at about 50 a second. The samples are
            // all zero, as only the volume given to the playback matters. The counter lives
            // outside the function, so numbering runs on from call to call.
            for (var i = 0; i < 10; i++) room.Voice(new VoicePacket(Bilal, seq++, encoder.Encode(new short[VoiceFormat.FrameSamples])));
            host.StepSeconds(0.2f);
            return speakers.Outputs.Single(o => o.ActorNumber == Bilal).Frames[^1].Volume;
        }

        Assert.Equal(0f, VolumeHeard()); // the sound switch starts off
        // The volume on the local player's own avatar governs how loud the others are heard.
        mine.GetComponent<AudioSource>()!.Volume = 1;
        Assert.Equal(1f, VolumeHeard());
        Assert.True(speakers.Outputs.Single().Pan > 0.9f, "the speaker stands to the right");

        // Moves the speaker from 1 to 20 units away; the voice must become faint without falling
        // silent.
        room.State(new NetObjectState(NetObjectIds.Make(Bilal, 1), new Vector3(20, 0, 0), Quaternion.Identity, new Dictionary<string, bool>(), 0));
        host.StepSeconds(1f);
        Assert.InRange(VolumeHeard(), 0.01f, 0.2f);

        // Voice of a player not in the room, or this client's own, is not played.
        room.Voice(new VoicePacket(9, 0, encoder.Encode(new short[VoiceFormat.FrameSamples])));
        room.Voice(new VoicePacket(ScriptedTransport.LocalActor, 0, encoder.Encode(new short[VoiceFormat.FrameSamples])));
        host.StepSeconds(0.2f);
        Assert.Single(speakers.Outputs);
    }
}
