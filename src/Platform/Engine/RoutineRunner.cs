/*
 * Holds started routines and drives them: Start runs the first pass at once, and StepAll continues
 * the unfinished ones on later frames. Stopping only marks a routine done; it leaves the list at
 * the end of StepAll.
 */
using System.Collections;

namespace Pilgrimage.Platform.Engine;

/// <summary>Runs the world's routines once per frame, after the frame callbacks.</summary>
public sealed class RoutineRunner
{
    private readonly World _world;
    private readonly List<Routine> _routines = [];

    internal RoutineRunner(World world) => _world = world;

    public int Count => _routines.Count(r => !r.IsDone);

    public Routine Start(Component owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var routine = new Routine(owner, body);
        if (owner.GameObject.IsDestroyed)
        {
            routine.Stop();
            return routine;
        }
        // Listed before its first step, so a StopAll called from inside that step finds it.
        _routines.Add(routine);
        routine.Step(_world);
        return routine;
    }

    public void StopAll(Component owner)
    {
        // Iterates a copy because Stop runs finally blocks, which may start routines and change
        // the list.
        foreach (var r in _routines.ToArray())
            if (r.Owner == owner) r.Stop();
    }

    internal void StopAllOf(GameObject obj)
    {
        foreach (var r in _routines.ToArray())
            if (r.Owner.GameObject == obj) r.Stop();
    }

    internal void StepAll()
    {
        var frame = _world.Time.Frame;
        // Routines started during this pass (added at the end) wait for the next frame.
        var count = _routines.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _routines[i];
            // Skips a routine whose first pass already ran this frame.
            if (!r.IsDone && r.LastStepFrame != frame) r.Step(_world);
        }
        _routines.RemoveAll(r => r.IsDone);
    }
}
