/*
 * Stands in for the web during a test by leaving each request unanswered. GetAsync records a
 * Pending in Requests, in call order, and returns the task behind its Answer, so the caller waits
 * until the test calls Succeed or Fail on that entry.
 */
using Pilgrimage.Platform.Services;

namespace Pilgrimage.Game.Tests.Recitation;

/// <summary>A web client whose requests stay open until the test reports progress and answers them.</summary>
public sealed class ManualWebClient : IWebClient
{
    public List<Pending> Requests { get; } = [];

    public Task<WebResponse> GetAsync(WebGet request, IProgress<float>? progress = null, CancellationToken cancellationToken = default)
    {
        var pending = new Pending(request, progress, cancellationToken);
        Requests.Add(pending);
        return pending.Answer.Task;
    }

    public sealed class Pending(WebGet get, IProgress<float>? progress, CancellationToken token)
    {
        public WebGet Get { get; } = get;
        public CancellationToken Token { get; } = token;
        /// <summary>
        /// Only the first answer counts, because TrySetResult ignores later ones. Cancelling Token
        /// does not complete this task.
        /// </summary>
        public TaskCompletionSource<WebResponse> Answer { get; } = new();

        public void Report(float fraction) => progress?.Report(fraction);
        public void Succeed(byte[] body) => Answer.TrySetResult(FakeWebClient.Ok(body));
        public void Fail(WebResult result, string error) => Answer.TrySetResult(new WebResponse(result, 0, [], error));
    }
}
