/*
 * Opens the default microphone and checks its single log line; where a device is found, it also
 * starts, reads and stops it.
 */
using Pilgrimage.Desktop.Voice;
using Pilgrimage.Platform.Logging;
using Pilgrimage.Platform.Voice;

namespace Pilgrimage.Desktop.Tests;

/// <summary>The microphone through OpenAL Soft on this machine, with or without a capture device.</summary>
public sealed class OpenAlCaptureTests
{
    [Fact]
    public void Opening_the_default_microphone_says_in_one_line_what_it_found_and_a_device_found_captures()
    {
        var log = new GameLog();
        using var mic = OpenAlCapture.TryOpen(log);

        var line = Assert.Single(log.Entries).Message;
        Assert.StartsWith("Microphone: ", line, StringComparison.Ordinal);
        Assert.DoesNotContain("missing", line, StringComparison.Ordinal); // .ci/run installs libopenal1
        // A machine without a microphone passes here, on the log line alone.
        if (mic is null) return;
        Assert.True(mic.Start());
        var samples = new short[VoiceFormat.FrameSamples];
        // Capture has only just begun, so any count from nothing to a full frame is accepted.
        Assert.InRange(mic.Read(samples), 0, samples.Length);
        mic.Stop();
        Assert.Equal(0, mic.Read(samples));
    }
}
