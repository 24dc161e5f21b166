using Pilgrimage.Platform.Audio;
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Scenes;
using Pilgrimage.Platform.Services;

namespace Pilgrimage.Platform.Net;

/// <summary>
/// A GET in flight as a routine sees it: progress while it runs, then the result on the main thread. Dispose releases it
/// (a request still running is cancelled).
/// </summary>
public sealed class WebRequest : IAsyncOperation, IDisposable
{
    private readonly CancellationTokenSource _cancel = new();
    private volatile float _progress;
    private IAudioDevice? _audioDecoder;

    private WebRequest(WebGet get) => Request = get;

    public WebGet Request { get; }
    public bool IsDone { get; private set; }
    public float Progress => IsDone ? 1 : _progress;
    public WebResult Result { get; private set; } = WebResult.InProgress;
    public WebResponse? Response { get; private set; }
    public string Error => Response?.Error ?? string.Empty;
    public byte[] Bytes => Response?.Body ?? [];
    public string Text => Response?.Text ?? string.Empty;
    public bool IsDisposed { get; private set; }

    /// <summary>The decoded clip of a finished <see cref="GetAudioClip"/> that succeeded.</summary>
    public AudioClip? AudioClip { get; private set; }

    /// <summary>Starts a GET through the world's web client. Without one, the request ends at once with a connection error.</summary>
    public static WebRequest Get(World world, WebGet get) => Start(world, new WebRequest(get));

    public static WebRequest Get(World world, string url) => Get(world, new WebGet(url));

    /// <summary>
    /// Downloads MPEG audio whole and decodes it on the main thread when it arrives. A body past
    /// <paramref name="maxBytes"/> or one that does not decode ends as a data-processing error.
    /// </summary>
    public static WebRequest GetAudioClip(World world, string url, long maxBytes)
    {
        var get = new WebGet(url) { MaxBytes = maxBytes };
        return Start(world, new WebRequest(get) { _audioDecoder = world.Services.Audio });
    }

    private static WebRequest Start(World world, WebRequest request)
    {
        var client = world.Services.Web;
        if (client is null)
        {
            request.Finish(new WebResponse(WebResult.ConnectionError, 0, [], "No web client."));
            return request;
        }
        Task<WebResponse> task;
        try { task = client.GetAsync(request.Request, new SyncProgress(request), request._cancel.Token); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            request.Finish(new WebResponse(WebResult.ConnectionError, 0, [], e.Message));
            return request;
        }
        world.Await(task, request.Finish, e => request.Finish(new WebResponse(
            WebResult.ConnectionError, 0, [], e.Message)));
        return request;
    }

    private WebResponse DecodeAudio(WebResponse response)
    {
        if (response.Result != WebResult.Success || _audioDecoder is null) return response;
        if (Request.MaxBytes > 0 && response.Body.Length > Request.MaxBytes)
            return response with { Result = WebResult.DataProcessingError, Body = [], Error = $"The body is larger than {Request.MaxBytes} bytes." };
        var name = Uri.TryCreate(Request.Url, UriKind.Absolute, out var url) ? Path.GetFileName(url.AbsolutePath) : Request.Url;
        AudioClip = _audioDecoder.DecodeMpeg(name, response.Body);
        return AudioClip is null
            ? response with { Result = WebResult.DataProcessingError, Error = "The download is not MPEG audio that can be decoded." }
            : response;
    }

    /// <summary>
    /// The package of objects the response holds, checked before it is parsed (see <see cref="TemplatePackage.TryLoad"/>);
    /// null, with the reason, when the request failed or the body is no sound package.
    /// </summary>
    public TemplatePackage? GetPackage(SceneCatalogue catalogue, string? sha256, out string? error, int maxBytes = TemplatePackage.DefaultMaxBytes)
    {
        if (!IsDone || Result != WebResult.Success)
        {
            error = IsDone ? $"{Request.Url}: {Result}: {Error}" : $"{Request.Url}: the request has not ended";
            return null;
        }
        return TemplatePackage.TryLoad(Bytes, Request.Url, catalogue, sha256, out error, maxBytes);
    }

    private void Finish(WebResponse response)
    {
        if (IsDone) return;
        if (!IsDisposed) response = DecodeAudio(response);
        Response = response;
        Result = response.Result;
        IsDone = true;
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        if (!IsDone) _cancel.Cancel();
        _cancel.Dispose();
    }

    // Progress written straight through: the value is read once per frame on the main thread.
    private sealed class SyncProgress(WebRequest owner) : IProgress<float>
    {
        public void Report(float value) => owner._progress = Math.Clamp(value, 0f, 1f);
    }
}
