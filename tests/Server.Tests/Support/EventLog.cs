/*
 * Collects events of mixed types in arrival order and lets tests wait for one by type and
 * condition. Add stores an event and wakes the waiters; WaitFor scans the list and sleeps until
 * the next Add if nothing matches. Events are not removed, so a wait also finds one that came
 * earlier.
 */
namespace Pilgrimage.Server.Tests.Support;

/// <summary>Events as they arrive from any thread; tests wait for one with a bounded time-out.</summary>
internal sealed class EventLog
{
    /// <summary>Long enough for a machine busy with other test runs; only a fault waits it out.</summary>
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(30);

    private readonly List<object> _events = [];
    /// <summary>
    /// Completed by the next Add and then replaced. Waiters resume asynchronously, so their code
    /// does not run inside Add on the sender's thread.
    /// </summary>
    private TaskCompletionSource _changed = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public void Add(object e)
    {
        TaskCompletionSource changed;
        lock (_events)
        {
            _events.Add(e);
            changed = _changed;
            _changed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        }

        changed.TrySetResult();
    }

    public IReadOnlyList<T> All<T>()
    {
        lock (_events)
        {
            return [.. _events.OfType<T>()];
        }
    }

    public async Task<T> WaitFor<T>(Func<T, bool>? match = null, string? what = null)
    {
        using var deadline = new CancellationTokenSource(Timeout);
        while (true)
        {
            Task changed;
            // Scanning and taking the task under one lock means an Add in between cannot be
            // missed.
            lock (_events)
            {
                foreach (var e in _events.OfType<T>())
                {
                    if (match is null || match(e))
                    {
                        return e;
                    }
                }

                changed = _changed.Task;
            }

            try
            {
                await changed.WaitAsync(deadline.Token);
            }
            catch (OperationCanceledException)
            {
                throw new TimeoutException($"No {what ?? typeof(T).Name} within {Timeout.TotalSeconds} s");
            }
        }
    }
}
