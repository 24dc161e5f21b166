/*
 * Tests the buffer that puts numbered voice frames back in order before they are played. The
 * theory runs a small script of pushes and pulls per row and compares the pulls with the expected
 * string. The two other tests cover overflow, the return value of Push, the loss counters and
 * Reset.
 */
using Pilgrimage.Platform.Voice;

namespace Pilgrimage.Platform.Tests.Voice;

public sealed class JitterBufferTests
{
    // Script: "+N" pushes frame N, "p" pulls one 20 ms. Pulls give "F<n>" (frame n), "L" (lost, concealed) or "S" (silent).
    [Theory]
    [InlineData("in order", "+0 +1 +2 p p p p", "F0 F1 F2 L")]
    [InlineData("waits for its depth", "+0 p +1 p +2 p", "S S F0")]
    [InlineData("out of order put back", "+2 +0 +1 p p p", "F0 F1 F2")]
    [InlineData("one lost frame concealed", "+0 +1 +3 +4 p p p p p", "F0 F1 L F3 F4")]
    [InlineData("a long gap concealed once then skipped", "+0 +1 +2 +6 +7 p p p p p p", "F0 F1 F2 L F6 F7")]
    [InlineData("a late frame dropped", "+0 +1 +3 p p p +2 +4 p p", "F0 F1 L F3 F4")]
    [InlineData("a duplicate dropped", "+0 +1 +1 +2 p p p p", "F0 F1 F2 L")]
    [InlineData("after silence it fills up again", "+0 +1 +2 p p p p p +3 p +4 +5 p p", "F0 F1 F2 L S S F3 F4")]
    [InlineData("a sender counting anew is heard", "+400 +401 +402 p p p +0 +1 +2 p p p", "F400 F401 F402 F0 F1 F2")]
    [InlineData("a restart is a full restart distance back", "+250 +251 +252 p p p +3 +4 +5 p p p", "F250 F251 F252 F3 F4 F5")]
    [InlineData("just short of it a frame is late", "+250 +251 +252 p p p +4 +5 +6 p p", "F250 F251 F252 L S")]
    public void Frames_come_out_in_order_with_one_loss_concealed_and_late_ones_dropped(string name, string script, string expected)
    {
        // With a depth of 3, pulls stay silent until three frames wait. In the last two rows frame
        // 253 is due next: frame 3 lies 250 behind and counts as a restart, while frame 4 lies 249
        // behind and is merely late.
        var buffer = new JitterBuffer<int>(depth: 3);
        var pulls = new List<string>();
        foreach (var step in script.Split(' '))
        {
            if (step == "p")
            {
                var kind = buffer.Pull(out var n);
                pulls.Add(kind switch { JitterPull.Frame => "F" + n, JitterPull.Lost => "L", _ => "S" });
            }
            else
            {
                var seq = int.Parse(step[1..], System.Globalization.CultureInfo.InvariantCulture);
                // The payload equals the sequence number, so a pulled value tells which frame came
                // out.
                buffer.Push(seq, seq);
            }
        }
        // Assert.True with a message is used so that a failing row shows its name and the pulls it
        // really gave.
        Assert.True(expected == string.Join(' ', pulls), $"{name}: {string.Join(' ', pulls)}");
    }

    [Fact]
    public void A_full_buffer_drops_its_oldest_frames()
    {
        var buffer = new JitterBuffer<int>(depth: 2, capacity: 4);
        // Ten pushes into four places leave frames 6 to 9, so the first pull gives 6.
        for (var i = 0; i < 10; i++) buffer.Push(i, i);
        Assert.Equal(4, buffer.Count);
        Assert.Equal(JitterPull.Frame, buffer.Pull(out var first));
        Assert.Equal(6, first);
        // Frame 6 has been played, so frame 2 comes too late: it is refused and counted.
        Assert.False(buffer.Push(2, 2));
        Assert.Equal(1, buffer.Late);
    }

    [Fact]
    public void Pushes_say_what_was_kept_losses_are_counted_and_a_reset_empties_the_buffer()
    {
        var buffer = new JitterBuffer<int>(depth: 2);
        // Tuple elements are evaluated left to right, so the third push is the duplicate of the
        // second.
        Assert.Equal((true, true, false), (buffer.Push(0, 0), buffer.Push(2, 2), buffer.Push(2, 2)));
        Assert.Equal(JitterPull.Frame, buffer.Pull(out _));
        // Frame 1 is missing between 0 and 2 and is concealed. The pull after frame 2 finds the
        // buffer empty and is concealed too, which makes two; frame 1 is then too late to be kept.
        Assert.Equal(JitterPull.Lost, buffer.Pull(out _));
        Assert.Equal(JitterPull.Frame, buffer.Pull(out _));
        Assert.Equal(JitterPull.Lost, buffer.Pull(out _));
        Assert.Equal((2, false), (buffer.Concealed, buffer.Push(1, 1)));

        buffer.Push(7, 7);
        buffer.Push(8, 8);
        buffer.Reset();
        Assert.Equal((0, JitterPull.Silent), (buffer.Count, buffer.Pull(out _)));
        // The capacity is raised to the depth, since a buffer with room for 2 could never gather
        // the 5 frames it waits for.
        Assert.Equal(5, new JitterBuffer<int>(depth: 5, capacity: 2).Capacity);
    }
}
