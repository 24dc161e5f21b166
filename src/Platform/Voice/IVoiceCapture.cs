namespace Pilgrimage.Platform.Voice;

/// <summary>A microphone giving 16-bit PCM at <see cref="VoiceFormat.SampleRate"/>, mono.</summary>
public interface IVoiceCapture : IDisposable
{
    /// <summary>The device's name, for the log.</summary>
    string Name { get; }

    bool IsCapturing { get; }

    /// <summary>Starts capturing; false when the device will not start (the reason is logged by the device).</summary>
    bool Start();

    /// <summary>Stops capturing and drops what was not read.</summary>
    void Stop();

    /// <summary>Copies up to <c>into.Length</c> captured samples that have not been read yet; the number copied.</summary>
    int Read(Span<short> into);
}
