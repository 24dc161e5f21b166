/*
 * Tests coroutines that a World advances through Step, with no real time passing. Routines append
 * to the shared _log, so its order shows what ran in which frame. A routine belongs to a Host
 * component, and its life ends when it finishes, throws or loses that owner. The last test covers
 * World.Await, which hands task results to callbacks during a Step.
 */
using System.Collections;
using Pilgrimage.Platform.Engine;

namespace Pilgrimage.Platform.Tests.Engine;

public sealed class RoutineTests
{
    private readonly World _world = new();
    private readonly List<string> _log = [];

    /// <summary>
    /// The step here lets one frame pass before a routine exists, so frame counts in the tests
    /// start after it.
    /// </summary>
    private Host NewHost()
    {
        var h = _world.CreateObject("host").AddComponent<Host>();
        _world.Step(0.02f);
        return h;
    }

    [Fact]
    public void The_first_pass_runs_at_once_and_waits_count_game_time()
    {
        var host = NewHost();
        host.StartCoroutine(Timed());
        Assert.Equal(["begin"], _log);

        for (var i = 0; i < 99; i++) _world.Step(0.02f); // 1.98 s
        Assert.Equal(["begin"], _log);
        // The hundredth step reaches 2 s and resumes the routine, which then stops at its null
        // yield until the following step.
        _world.Step(0.02f);
        Assert.Equal(["begin", "after 2 s"], _log);
        _world.Step(0.02f);
        Assert.Equal(["begin", "after 2 s", "next frame"], _log);
    }

    IEnumerator Timed()
    {
        _log.Add("begin");
        yield return new WaitForSeconds(2f);
        _log.Add("after 2 s");
        yield return null;
        _log.Add("next frame");
    }

    [Fact]
    public void Wait_until_a_condition_and_for_a_nested_routine_and_an_operation()
    {
        var host = NewHost();
        var flag = false;
        var op = new TaskOperation<int>();
        // The lambda captures the variable itself, so setting flag later changes what WaitUntil
        // sees.
        host.StartCoroutine(Composite(() => flag, op));
        _world.Step(0.02f);
        Assert.Equal(["outer", "inner"], _log);

        flag = true;
        // One step is enough for the inner routine to finish and the outer one to resume;
        // returning from a nested routine costs no extra frame.
        _world.Step(0.02f);
        Assert.Equal(["outer", "inner", "inner done", "outer resumed"], _log);

        op.Complete(5);
        _world.Step(0.02f);
        Assert.Equal("op 5", _log[^1]);
    }

    IEnumerator Composite(Func<bool> flag, TaskOperation<int> op)
    {
        _log.Add("outer");
        yield return Inner(flag);
        _log.Add("outer resumed");
        yield return op;
        _log.Add($"op {op.Result}");
    }

    IEnumerator Inner(Func<bool> flag)
    {
        _log.Add("inner");
        yield return new WaitUntil(flag);
        _log.Add("inner done");
    }

    [Fact]
    public void Destroying_the_owner_stops_its_routines_and_runs_their_cleanup_at_every_level()
    {
        var host = NewHost();
        host.StartCoroutine(WithCleanup());
        _world.Destroy(host.GameObject);
        _world.Step(0.02f);
        // Only about 5 s pass, far short of the 100 s wait, so the cleanup entries come from the
        // destruction. Disposing the outer iterator alone would not run the inner finally block,
        // so each level must be disposed, innermost first.
        for (var i = 0; i < 10; i++) _world.Step(0.5f);

        Assert.Equal(["outer start", "inner start", "inner cleanup", "outer cleanup"], _log);
        Assert.Equal(0, _world.Routines.Count);
    }

    IEnumerator WithCleanup()
    {
        _log.Add("outer start");
        try
        {
            yield return InnerWithCleanup();
            _log.Add("never");
        }
        finally { _log.Add("outer cleanup"); }
    }

    IEnumerator InnerWithCleanup()
    {
        _log.Add("inner start");
        try { yield return new WaitForSeconds(100); }
        finally { _log.Add("inner cleanup"); }
    }

    [Fact]
    public void A_routine_that_throws_is_logged_and_ends()
    {
        var host = NewHost();
        var r = host.StartCoroutine(Throws());
        // The first pass stopped at the null yield, so the exception arises inside this step,
        // which must still return normally.
        _world.Step(0.02f);
        Assert.True(r.IsDone);
        Assert.True(_world.Log.Contains("bad routine"));
    }

    static IEnumerator Throws()
    {
        yield return null;
        throw new InvalidOperationException("bad routine");
    }

    [Fact]
    public void A_task_is_delivered_on_the_main_thread_at_the_next_frame()
    {
        var host = NewHost();
        string? got = null;
        var answer = new TaskCompletionSource<string>();
        _world.Await(answer.Task, v => got = v, _ => got = "error");
        // Completed on another thread, which has finished before the frame runs.
        var worker = new Thread(() => answer.SetResult("answer"));
        worker.Start();
        worker.Join();
        // The task is already complete here, so a null value proves that the callback did not run
        // on the worker thread.
        Assert.Null(got);
        _world.Step(0.02f);
        Assert.Equal("answer", got);

        Exception? failure = null;
        // A task that has already failed also waits for the step, and the callback gets the
        // original exception, not an AggregateException around it.
        _world.Await(Task.FromException<int>(new InvalidOperationException("no")), _ => { }, e => failure = e);
        _world.Step(0.02f);
        Assert.IsType<InvalidOperationException>(failure);
        GC.KeepAlive(host);
    }

    public sealed class Host : Component;
}
