/*
 * Checks that an exception thrown by game code fails a headless run with UnexpectedErrorException
 * unless its text was announced through ExpectError. Faulty throws from the place named in its
 * where field, and WithFaulty adds it to a host that has already started. The theory then steps
 * three hosts for each place: one that expects nothing, one that expects another text and one that
 * expects the right text.
 */
using System.Collections;
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Host;

namespace Pilgrimage.Platform.Tests.Engine;

public sealed class UnexpectedErrorTests : IDisposable
{
    private readonly InlineAssets _assets = new(typeof(UnexpectedErrorTests).Assembly);

    public UnexpectedErrorTests() => _assets.SceneList(["Main"]).Scene("Main", "[]");

    public void Dispose() => _assets.Dispose();

    /// <summary>Throws from the named place: its start, an update, a routine, a routine's condition, an awaited answer.</summary>
    private sealed class Faulty : Component
    {
        public string where = "";

        protected internal override void Start()
        {
            if (where == "start") throw new InvalidOperationException("broke in start");
            if (where == "routine") StartCoroutine(Broken());
            if (where == "condition") StartCoroutine(Waiting());
            // The task is already complete and succeeds, so the exception comes from the callback
            // that takes the answer, not from the task.
            if (where == "answer") World.Await(Task.CompletedTask, () => throw new InvalidOperationException("broke in answer"), _ => { });
        }

        protected internal override void Update(float dt)
        {
            if (where == "update") throw new InvalidOperationException("broke in update");
        }

        private static IEnumerator Broken()
        {
            // The first part of the routine ends normally here, so the throw comes when the
            // routine is resumed and not inside Start.
            yield return null;
            throw new InvalidOperationException("broke in routine");
        }

        private static IEnumerator Waiting()
        {
            yield return new WaitUntil(() => throw new InvalidOperationException("broke in condition"));
        }
    }

    private static HeadlessHost WithFaulty(HeadlessHost host, string where)
    {
        // The field is set after AddComponent returns, so the 'start' case relies on Start running
        // in a later step.
        host.World.CreateObject("Faulty").AddComponent<Faulty>().where = where;
        return host;
    }

    [Theory]
    [InlineData("start")]
    [InlineData("update")]
    [InlineData("routine")]
    [InlineData("condition")]
    [InlineData("answer")]
    public void Game_code_that_throws_fails_the_run_unless_the_run_expects_it(string where)
    {
        var unexpected = WithFaulty(_assets.Host().Start(), where);
        // The condition stays false, so the run ends by the exception or, failing the test, after
        // 30 frames.
        var e = Assert.Throws<UnexpectedErrorException>(() => unexpected.StepUntil(() => false, maxFrames: 30));
        Assert.Contains($"broke in {where}", Assert.Single(e.Lines), StringComparison.Ordinal);

        var otherText = WithFaulty(_assets.Host().Start().ExpectError("something else"), where);
        Assert.Throws<UnexpectedErrorException>(() => otherText.StepSeconds(0.5f));

        var expected = WithFaulty(_assets.Host().Start().ExpectError($"broke in {where}"), where);
        expected.StepSeconds(0.5f);
        Assert.True(expected.Log.Contains($"broke in {where}"));
    }

    [Fact]
    public void A_failure_is_reported_once_and_the_run_goes_on_after_it()
    {
        var host = WithFaulty(_assets.Host().Start(), "start");
        Assert.Throws<UnexpectedErrorException>(() => host.Step());
        // These ten steps would throw if the failure of Start were reported a second time.
        host.Step(10);
    }
}
