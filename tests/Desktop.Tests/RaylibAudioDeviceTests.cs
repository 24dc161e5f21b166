/*
 * Runs the sound device over WAV files written to a temporary folder and over one MP3 from the
 * repository's assets. Time moves only through the calls to Update, so a clip's position can be
 * worked out by hand from the seconds passed in. The first test covers the path without a device,
 * while the second must hold with a device or without one.
 */
using Pilgrimage.Desktop.Audio;
using Pilgrimage.Platform.Logging;

namespace Pilgrimage.Desktop.Tests;

/// <summary>The sound device on a machine without a sound card (these machines): silent, but clips and positions are real.</summary>
public sealed class RaylibAudioDeviceTests : IDisposable
{
    private readonly TempFolder _folder = new();

    private string Sounds => _folder.Path;

    public void Dispose() => _folder.Dispose();

    // A mono 16-bit PCM WAV file of silence.
    private void WriteWav(string name, int sampleRate, float seconds)
    {
        Directory.CreateDirectory(Sounds);
        var samples = (int)(sampleRate * seconds);
        using var w = new BinaryWriter(File.Create(Path.Combine(Sounds, name + ".wav")));
        // The RIFF size counts what follows its own 8 bytes: 4 for "WAVE", 24 for the fmt chunk
        // and 8 for the data header make 36, plus two bytes a sample.
        w.Write("RIFF"u8); w.Write(36 + (samples * 2)); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(sampleRate); w.Write(sampleRate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(samples * 2); w.Write(new byte[samples * 2]);
    }

    [Fact]
    public void Without_a_device_it_warns_once_and_channels_keep_time_on_the_game_clock()
    {
        WriteWav("chime", 22050, 0.5f);
        var log = new GameLog();
        using var audio = new RaylibAudioDevice(Sounds, log);
        if (audio.HasDevice) return; // a machine with sound: nothing of the silent path to see

        var clip = audio.LoadClip("chime");
        Assert.NotNull(clip);
        Assert.Equal(0.5f, clip.Length, 2);
        Assert.Same(clip, audio.LoadClip("chime"));
        Assert.Null(audio.LoadClip("missing"));
        Assert.Null(audio.LoadClip("../chime"));

        var once = audio.Play(clip, 1, loop: false);
        var looped = audio.Play(clip, 1, loop: true);
        audio.PlayOneShot(clip, 1);
        audio.Update(0.2f);
        once.Pause();
        audio.Update(0.2f);
        Assert.Equal(0.2f, once.Position, 3);
        once.Resume();
        audio.Update(0.2f);
        Assert.Equal(0.4f, once.Position, 3);
        // The single play was at 0.4 s, so this step takes it past its 0.5 s end. The looped one
        // has had all four steps, 0.8 s, and wraps round to 0.3.
        audio.Update(0.2f);
        Assert.False(once.IsPlaying);
        Assert.True(looped.IsPlaying);
        Assert.Equal(0.3f, looped.Position, 3);

        Assert.Null(audio.DecodeMpeg("noise", [1, 2, 3, 4, 5, 6, 7, 8]));
        Assert.Null(audio.DecodeMpeg("empty", []));
        // The missing clips and undecodable bytes above must add no warning of their own, or this
        // count fails.
        Assert.Single(log.Entries, e => e.Level == LogLevel.Warning);
    }

    [Fact]
    public void A_shipped_recitation_decodes_from_memory_to_its_length_and_pauses_at_its_position()
    {
        var bytes = File.ReadAllBytes(Path.Combine(ProgramRun.RepoAssets, "recitations", "114.mp3"));
        using var audio = new RaylibAudioDevice(Sounds, new GameLog());
        var clip = audio.DecodeMpeg("114.mp3", bytes);
        Assert.NotNull(clip);
        Assert.InRange(clip.Length, 1.9f, 2.2f);
        Assert.Null(audio.DecodeMpeg("cut", bytes[..40]));

        var channel = audio.Play(clip, 0.5f, loop: false);
        audio.Update(0.5f);
        channel.Pause();
        var at = channel.Position;
        audio.Update(0.5f);
        Assert.Equal(at, channel.Position);
        channel.Resume();
        audio.Update(0.25f);
        Assert.True(channel.IsPlaying);
        // Without a device the position must have moved on; with one, no advance is demanded, as
        // the test waits for no real time.
        Assert.True(channel.Position > at || audio.HasDevice);
    }
}
