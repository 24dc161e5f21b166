/*
 * Checks that Outbox hands posted messages to its send delegate singly and in order, and that a
 * full one reports overflow once and sends nothing more.
 */
using Pilgrimage.Server.Rooms;
using Pilgrimage.Server.Tests.Support;

namespace Pilgrimage.Server.Tests.Rooms;

public sealed class OutboxTests
{
    [Fact]
    public async Task Messages_go_out_one_at_a_time_in_the_order_posted_from_many_threads()
    {
        // A plain list without a lock works only because sends must not overlap, which inFlight
        // checks.
        var sent = new List<(int Thread, int Index)>();
        var inFlight = 0;
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var outbox = new Outbox<(int, int)>(1000, async message =>
        {
            Assert.Equal(1, Interlocked.Increment(ref inFlight));
            // Every third index finishes asynchronously and the rest synchronously, so both kinds
            // of send are mixed.
            if (message.Item2 % 3 == 0)
            {
                await Task.Yield();
            }

            sent.Add(message);
            Interlocked.Decrement(ref inFlight);
            if (sent.Count == 400)
            {
                done.TrySetResult();
            }
        }, () => Assert.Fail("no overflow expected"));

        await Task.WhenAll(Enumerable.Range(0, 4).Select(t => Task.Run(() =>
        {
            for (var i = 0; i < 100; i++)
            {
                outbox.Post((t, i));
            }
        })));

        await done.Task.WaitAsync(EventLog.Timeout);
        for (var t = 0; t < 4; t++)
        {
            // Order is checked within each posting thread; how the four threads interleave is left
            // open.
            Assert.Equal(Enumerable.Range(0, 100), sent.Where(m => m.Thread == t).Select(m => m.Index));
        }
    }

    [Fact]
    public async Task A_reader_that_never_takes_its_messages_is_cut_off_once_without_blocking_the_poster()
    {
        var stuck = new TaskCompletionSource();
        var sends = 0;
        var overflows = 0;
        // With room for 8 and the first send hanging, 100 posts must overflow.
        var outbox = new Outbox<int>(8, _ =>
        {
            Interlocked.Increment(ref sends);
            return new ValueTask(stuck.Task);
        }, () => Interlocked.Increment(ref overflows));

        await Task.Run(() =>
        {
            for (var i = 0; i < 100; i++)
            {
                outbox.Post(i);
            }
        }).WaitAsync(EventLog.Timeout);

        Assert.Equal(1, overflows);
        // Lets the hung send finish; the count staying at 1 shows the queued messages were
        // discarded.
        stuck.SetResult();
        Assert.Equal(1, sends);
    }
}
