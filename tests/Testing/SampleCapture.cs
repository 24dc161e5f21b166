using System.Buffers.Binary;
using Pilgrimage.Platform.Voice;

namespace Pilgrimage.Testing;

/// <summary>
/// A headless microphone that plays samples in a loop (a test tone, or a WAV file's samples) at the pace of a clock
/// it is given, e.g. the game clock: a read returns the samples that clock has reached since the capture started.
/// </summary>
public sealed class SampleCapture : IVoiceCapture
{
    private readonly short[] _samples;
    private readonly Func<double> _seconds;
    private long _startSample;
    private long _read;

    public SampleCapture(string name, short[] samples, Func<double> seconds)
    {
        if (samples.Length == 0) throw new ArgumentException("A capture needs at least one sample.", nameof(samples));
        Name = name;
        _samples = samples;
        _seconds = seconds;
    }

    public string Name { get; }
    public bool IsCapturing { get; private set; }

    /// <summary>Number of times <see cref="Start"/> has run.</summary>
    public int Starts { get; private set; }

    /// <summary>A sine tone of the given frequency and amplitude (a share of full scale), one second looped.</summary>
    public static SampleCapture Tone(float frequency, float amplitude, Func<double> seconds)
    {
        var samples = new short[VoiceFormat.SampleRate];
        for (var i = 0; i < samples.Length; i++)
            samples[i] = (short)(Math.Sin(2 * Math.PI * frequency * i / VoiceFormat.SampleRate) * amplitude * short.MaxValue);
        return new SampleCapture($"tone {frequency} Hz", samples, seconds);
    }

    /// <summary>
    /// The samples of a 16-bit PCM WAV file at 48 kHz (stereo is mixed to mono). Throws <see cref="InvalidDataException"/>
    /// with the reason for any other file.
    /// </summary>
    public static SampleCapture FromWav(string path, Func<double> seconds) => new(Path.GetFileName(path), ReadWav(File.ReadAllBytes(path)), seconds);

    public static short[] ReadWav(ReadOnlySpan<byte> file)
    {
        if (file.Length < 12 || !file[..4].SequenceEqual("RIFF"u8) || !file[8..12].SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a WAV file");
        int channels = 0, rate = 0, bits = 0, format = 0;
        var at = 12;
        while (at + 8 <= file.Length)
        {
            var id = file.Slice(at, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(file.Slice(at + 4, 4));
            if (size < 0 || at + 8 + size > file.Length) throw new InvalidDataException("a WAV chunk runs past the end of the file");
            var body = file.Slice(at + 8, size);
            if (id.SequenceEqual("fmt "u8) && size >= 16)
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (format != 1 || bits != 16 || rate != VoiceFormat.SampleRate || channels is < 1 or > 2)
                    throw new InvalidDataException($"voice needs 16-bit PCM at {VoiceFormat.SampleRate} Hz, mono or stereo");
                var frames = size / (2 * channels);
                if (frames == 0) throw new InvalidDataException("the WAV file holds no samples");
                var samples = new short[frames];
                for (var i = 0; i < frames; i++)
                {
                    var sum = 0;
                    for (var c = 0; c < channels; c++) sum += BinaryPrimitives.ReadInt16LittleEndian(body.Slice(((i * channels) + c) * 2, 2));
                    samples[i] = (short)(sum / channels);
                }
                return samples;
            }
            at += 8 + size + (size & 1);
        }
        throw new InvalidDataException("the WAV file has no data chunk");
    }

    public bool Start()
    {
        if (IsCapturing) return true;
        IsCapturing = true;
        Starts++;
        _startSample = Now();
        _read = 0;
        return true;
    }

    public void Stop() => IsCapturing = false;

    public int Read(Span<short> into)
    {
        if (!IsCapturing) return 0;
        var due = (int)Math.Min(into.Length, Now() - _startSample - _read);
        for (var i = 0; i < due; i++) into[i] = _samples[(_read + i) % _samples.Length];
        _read += Math.Max(0, due);
        return Math.Max(0, due);
    }

    public void Dispose() => Stop();

    private long Now() => (long)(_seconds() * VoiceFormat.SampleRate);
}
