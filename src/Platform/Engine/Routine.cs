using System.Collections;

namespace Pilgrimage.Platform.Engine;

/// <summary>
/// A timed routine owned by a component. Yield null for one frame, <see cref="WaitForSeconds"/>, <see cref="WaitUntil"/>,
/// an <see cref="IAsyncOperation"/>, another <see cref="Routine"/>, or an <see cref="IEnumerator"/> to run as a nested routine.
/// Stopping it (or destroying its owner) disposes every level, so their finally blocks run.
/// </summary>
public sealed class Routine : IAsyncOperation
{
    private readonly Stack<IEnumerator> _stack = new();
    private object? _waitingOn;
    private double _resumeAt;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    public Component Owner { get; }
    public bool IsDone { get; private set; }
    public float Progress => IsDone ? 1 : 0;
    internal long LastStepFrame { get; set; } = -1;

    public void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        var world = Owner.GameObject.World;
        while (_stack.Count > 0)
        {
            var level = _stack.Pop();
            try { (level as IDisposable)?.Dispose(); }
            catch (Exception e) { world?.LogFailure($"Routine cleanup of {Owner} failed: {e.Message}"); }
        }
    }

    /// <summary>Runs the routine until it waits or ends. Returns false when it has ended.</summary>
    internal void Step(World world)
    {
        if (IsDone) return;
        LastStepFrame = world.Time.Frame;
        if (!Ready(world)) return;
        _waitingOn = null;

        while (_stack.Count > 0)
        {
            var top = _stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                world.LogFailure($"Routine of {Owner} failed: {e.GetType().Name}: {e.Message}");
                Stop();
                return;
            }
            if (IsDone) return; // stopped from inside
            if (!more)
            {
                _stack.Pop();
                (top as IDisposable)?.Dispose();
                continue; // the parent resumes at once
            }
            var yielded = top.Current;
            switch (yielded)
            {
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case WaitForSeconds w:
                    _waitingOn = w;
                    _resumeAt = world.Time.Now + w.Seconds;
                    return;
                default:
                    _waitingOn = yielded;
                    return;
            }
        }
        IsDone = true;
    }

    private bool Ready(World world) => _waitingOn switch
    {
        null => true,
        WaitForSeconds => world.Time.Now >= _resumeAt - 1e-5, // frame steps are floats
        WaitUntil u => Check(world, u),
        IAsyncOperation op => op.IsDone,
        _ => true,
    };

    private bool Check(World world, WaitUntil wait)
    {
        try { return wait.Condition(); }
        catch (Exception e)
        {
            world.LogFailure($"Routine condition of {Owner} failed: {e.Message}");
            Stop();
            return false;
        }
    }
}
