using System.Runtime.InteropServices;
using Pilgrimage.Platform.Logging;
using Pilgrimage.Platform.Voice;

namespace Pilgrimage.Desktop.Voice;

/// <summary>The default microphone through OpenAL Soft's capture functions: 16-bit mono at 48 kHz.</summary>
public sealed unsafe class OpenAlCapture : IVoiceCapture
{
    // Half a second of room between reads.
    private const int BufferSamples = VoiceFormat.SampleRate / 2;

    private readonly OpenAl.Functions _al;
    private nint _device;

    private OpenAlCapture(OpenAl.Functions al, nint device, string name)
    {
        _al = al;
        _device = device;
        Name = name;
    }

    public string Name { get; }
    public bool IsCapturing { get; private set; }

    /// <summary>The default microphone, or null when there is no OpenAL library or no capture device; one log line either way.</summary>
    public static OpenAlCapture? TryOpen(ILog log)
    {
        if (OpenAl.Library is not { } al)
        {
            log.Info("Microphone: none, the OpenAL library (libopenal1) is missing; voice chat only listens.");
            return null;
        }
        var device = al.CaptureOpenDevice(null, VoiceFormat.SampleRate, OpenAl.FormatMono16, BufferSamples);
        if (device == 0)
        {
            log.Info("Microphone: no capture device found; voice chat only listens.");
            return null;
        }
        var name = Marshal.PtrToStringUTF8((nint)al.GetString(device, OpenAl.CaptureDeviceSpecifier)) ?? "default";
        log.Info($"Microphone: capture device '{name}'.");
        return new OpenAlCapture(al, device, name);
    }

    public bool Start()
    {
        if (_device == 0) return false;
        if (!IsCapturing) _al.CaptureStart(_device);
        IsCapturing = true;
        return true;
    }

    public void Stop()
    {
        if (_device == 0 || !IsCapturing) return;
        _al.CaptureStop(_device);
        IsCapturing = false;
        // Drop what was captured but not read, so the next words start fresh.
        Span<short> sink = stackalloc short[VoiceFormat.FrameSamples];
        while (Read(sink, whileStopped: true) > 0) { }
    }

    public int Read(Span<short> into) => Read(into, whileStopped: false);

    public void Dispose()
    {
        if (_device == 0) return;
        Stop();
        _al.CaptureCloseDevice(_device);
        _device = 0;
    }

    private int Read(Span<short> into, bool whileStopped)
    {
        if (_device == 0 || (!IsCapturing && !whileStopped) || into.IsEmpty) return 0;
        int available;
        _al.GetIntegerv(_device, OpenAl.CaptureSamples, 1, &available);
        var n = Math.Min(available, into.Length);
        if (n <= 0) return 0;
        fixed (short* p = into) _al.CaptureSamplesInto(_device, p, n);
        return n;
    }
}
