/*
 * Checks when a voice gate lets audio frames through, by feeding it whole frames one after another
 * and comparing each answer of Pass; the gate remembers earlier frames, so their order matters.
 */
using Pilgrimage.Platform.Voice;

namespace Pilgrimage.Platform.Tests.Voice;

public sealed class VoiceGateTests
{
    private static short[] Frame(float amplitude) =>
        [.. Enumerable.Range(0, VoiceFormat.FrameSamples).Select(i => (short)(Math.Sin(i * 0.1) * amplitude * short.MaxValue))];

    // Levels per frame: 0 silence, 1 speech; the gate holds two frames after the last loud one.
    [Theory]
    [InlineData("0000", "----")]
    [InlineData("1000", "+++-")]
    [InlineData("10100", "+++++")]
    [InlineData("0110000", "-++++--")]
    public void A_loud_frame_opens_the_gate_for_its_hang_time_and_silence_stays_out(string levels, string passed)
    {
        var gate = new VoiceGate(hangFrames: 2);
        // In 10100 the second loud frame restarts the hold, so both frames after it pass; in 1000
        // the last frame is the third quiet one and is blocked.
        var result = new string([.. levels.Select(l => gate.Pass(Frame(l == '1' ? 0.2f : 0.002f)) ? '+' : '-')]);
        Assert.Equal(passed, result);
        Assert.Equal(passed[^1] == '+', gate.IsOpen);
    }

    [Fact]
    public void A_frame_exactly_at_the_threshold_opens_the_gate()
    {
        // The threshold is this frame's own level, so the two are equal by construction; samples
        // of 499 fall just below it, and with no hang frames the gate must close at once.
        var frame = Enumerable.Repeat((short)500, VoiceFormat.FrameSamples).ToArray();
        var gate = new VoiceGate(threshold: VoiceFormat.Level(frame), hangFrames: 0);
        Assert.Equal((true, true), (gate.Pass(frame), gate.IsOpen));
        Assert.False(gate.Pass(Enumerable.Repeat((short)499, VoiceFormat.FrameSamples).ToArray()));
    }
}
