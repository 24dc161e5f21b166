/*
 * Accepts one TCP client on a loopback port, reads until the blank line that ends the HTTP
 * headers, publishes that text through Request and then writes the prepared bytes. The constructor
 * listens before it starts the serving task, so Url works as soon as the object exists. With a
 * null response the task holds the connection open until disposal cancels it, which lets a test
 * exercise a client's timeout.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Pilgrimage.Net.Tests.Clients;

/// <summary>
/// A one-request HTTP server on a loopback socket that records the request exactly as it arrived
/// and answers with the given raw bytes, or never answers when there are none.
/// </summary>
internal sealed class RawHttpServer : IAsyncDisposable
{
    /// <summary>
    /// Port 0 makes the system pick a free port, which Url reads back once the listener has
    /// started.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _serving;

    public RawHttpServer(byte[]? response)
    {
        _listener.Start();
        _serving = ServeAsync(response);
    }

    public string Url => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/file";

    /// <summary>
    /// Asynchronous continuations keep an awaiting test from running inside the serving loop before
    /// the response is written.
    /// </summary>
    public TaskCompletionSource<string> Request { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public static byte[] Response(string statusLine, byte[] body, params string[] headers)
    {
        var head = new StringBuilder(statusLine + "\r\n");
        foreach (var h in headers)
        {
            head.Append(h).Append("\r\n");
        }

        head.Append(CultureInfo.InvariantCulture, $"Content-Length: {body.Length}\r\nConnection: close\r\n\r\n");
        return [.. Encoding.ASCII.GetBytes(head.ToString()), .. body];
    }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        _listener.Stop();
        try
        {
            await _serving;
        }
        catch (Exception)
        {
            // The socket closes under the serving loop on purpose.
        }

        _stop.Dispose();
    }

    private async Task ServeAsync(byte[]? response)
    {
        using var client = await _listener.AcceptTcpClientAsync(_stop.Token);
        var stream = client.GetStream();
        var buffer = new byte[16384];
        var text = new StringBuilder();
        // The blank line may be split across two reads, so the accumulated text is searched, not
        // the latest chunk.
        while (!text.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
        {
            var read = await stream.ReadAsync(buffer, _stop.Token);
            if (read == 0)
            {
                break;
            }

            text.Append(Encoding.ASCII.GetString(buffer, 0, read));
        }

        Request.TrySetResult(text.ToString());
        if (response is null)
        {
            await Task.Delay(Timeout.Infinite, _stop.Token);
            return;
        }

        await stream.WriteAsync(response, _stop.Token);
        await stream.FlushAsync(_stop.Token);
    }
}
