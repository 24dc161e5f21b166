/*
 * Tests the Opus voice encoder and decoder and the reader of WAV samples. A tone is sent through
 * both halves of the codec and judged by loudness and packet size, not sample by sample, because
 * the coding is lossy. Other tests give the decoder empty, broken and random packets, and the
 * local Wav function builds small files in memory for SampleCapture.ReadWav.
 */
using Pilgrimage.Platform.Voice;

namespace Pilgrimage.Platform.Tests.Voice;

public sealed class OpusCodecTests
{
    /// <summary>
    /// Sample numbers run on from frame to frame, so consecutive frames join into one unbroken 440
    /// Hz sine without a jump at the seams.
    /// </summary>
    private static short[] Tone(int frame, float amplitude = 0.3f) =>
        [.. Enumerable.Range(frame * VoiceFormat.FrameSamples, VoiceFormat.FrameSamples)
            .Select(i => (short)(Math.Sin(2 * Math.PI * 440 * i / VoiceFormat.SampleRate) * amplitude * short.MaxValue))];

    [Fact]
    public void A_tone_comes_back_with_its_energy_in_small_packets_and_a_lost_or_broken_one_is_concealed()
    {
        var encoder = new OpusVoiceEncoder();
        var decoder = new OpusVoiceDecoder();
        var pcm = new short[VoiceFormat.FrameSamples];
        var bytes = 0;
        for (var f = 0; f < 25; f++)
        {
            var packet = encoder.Encode(Tone(f));
            bytes += packet.Length;
            decoder.Decode(packet, pcm);
        }
        // The level of a sine is its amplitude divided by the square root of 2, here about 0.212.
        // After the loop pcm holds only the last frame, which must come within 30 percent of that,
        // roughly 0.148 to 0.276.
        var expected = 0.3f / MathF.Sqrt(2);
        Assert.InRange(VoiceFormat.Level(pcm), expected * 0.7f, expected * 1.3f);
        Assert.InRange(bytes * 8 / 0.5, 12_000, 40_000); // bits a second over the half second

        // An empty packet stands for a lost one. It is concealed but not counted as broken, which
        // is why the count below is 1 and not 2.
        decoder.Decode(ReadOnlySpan<byte>.Empty, pcm);
        Assert.True(VoiceFormat.Level(pcm) > expected * 0.1f, "a lost frame is filled in, not silent");
        decoder.Decode([0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF], pcm);
        Assert.Equal(1, decoder.Broken);
    }

    [Fact]
    public void Random_bytes_from_a_peer_never_throw_and_always_give_a_whole_frame()
    {
        var decoder = new OpusVoiceDecoder();
        // The fixed seed gives the same 3000 packets, of 1 to 400 bytes, on each run, so a failure
        // can be repeated.
        var random = new Random(17);
        var pcm = new short[VoiceFormat.FrameSamples];
        for (var i = 0; i < 3000; i++)
        {
            var packet = new byte[random.Next(1, 401)];
            random.NextBytes(packet);
            decoder.Decode(packet, pcm);
        }
        // Shows that some packets really were undecodable, so the loop did exercise that path.
        Assert.True(decoder.Broken > 0);
    }

    [Fact]
    public void A_frame_of_the_wrong_length_is_refused()
    {
        Assert.Throws<ArgumentException>(() => new OpusVoiceEncoder().Encode(new short[100]));
    }

    [Fact]
    public void A_wav_file_other_than_16_bit_at_48_khz_is_refused_with_the_reason()
    {
        static byte[] Wav(int rate, short bits, short channels, short[] samples)
        {
            using var ms = new MemoryStream();
            using var w = new BinaryWriter(ms);
            // The RIFF size counts what follows it: 36 bytes of headers plus two bytes per sample.
            w.Write("RIFF"u8); w.Write(36 + (samples.Length * 2)); w.Write("WAVE"u8);
            w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write(channels); w.Write(rate);
            w.Write(rate * channels * bits / 8); w.Write((short)(channels * bits / 8)); w.Write(bits);
            w.Write("data"u8); w.Write(samples.Length * 2);
            foreach (var s in samples) w.Write(s);
            return ms.ToArray();
        }

        // Stereo is mixed down by averaging each pair: (200 + 400) / 2 = 300, and -100 with -100
        // stays -100.
        Assert.Equal([300, -100], SampleCapture.ReadWav(Wav(48_000, 16, 2, [200, 400, -100, -100])));
        Assert.Contains("48000", Assert.Throws<InvalidDataException>(() => SampleCapture.ReadWav(Wav(44_100, 16, 1, [1]))).Message, StringComparison.Ordinal);
        // The outer markers are right, but no format or data chunk follows.
        Assert.Throws<InvalidDataException>(() => SampleCapture.ReadWav("RIFF....WAVEjunk"u8));
    }
}
