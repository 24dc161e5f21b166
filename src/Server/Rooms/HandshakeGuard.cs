/*
 * Screens a connection ahead of the hub by peeking at its first message. RunAsync asks
 * RequestedProtocolAsync for the protocol, which waits for a complete handshake in the pipe and
 * has ProtocolOf parse it. A different protocol is refused and ends the connection here; a match,
 * or a handshake that cannot be judged, goes on to the next delegate with its bytes still in the
 * pipe.
 */
using System.Buffers;
using System.Text.Json;
using Microsoft.AspNetCore.Connections;

namespace Pilgrimage.Server.Rooms;

/// <summary>
/// Reads a hub connection's handshake before the hub does: a client asking for any protocol but MessagePack is
/// answered with a handshake error naming the one the server speaks, and closed. Other handshakes pass on untouched.
/// </summary>
internal static class HandshakeGuard
{
    public const string Protocol = "messagepack";
    /// <summary>
    /// Ends each JSON handshake message in the SignalR protocol, in both directions.
    /// </summary>
    private const byte RecordSeparator = 0x1e;
    private const int MaxHandshakeBytes = 4096;
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(15);

    public static async Task RunAsync(ConnectionContext connection, ConnectionDelegate next)
    {
        // The comparison is case-sensitive, so "MessagePack" is refused. Null goes on to the hub.
        if (await RequestedProtocolAsync(connection).ConfigureAwait(false) is { } asked && !string.Equals(asked, Protocol, StringComparison.Ordinal))
        {
            var refusal = JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, string>
            {
                ["error"] = $"This server speaks only the MessagePack hub protocol (\"{Protocol}\"); \"{asked}\" is not supported.",
            });
            // JSON escapes control characters, so a separator inside the asked name cannot cut the
            // message short.
            await connection.Transport.Output.WriteAsync(refusal.Append(RecordSeparator).ToArray()).ConfigureAwait(false);
            await connection.Transport.Output.FlushAsync().ConfigureAwait(false);
            return;
        }

        await next(connection).ConfigureAwait(false);
    }

    /// <summary>The protocol the handshake names, leaving the handshake unread for the hub; null when it cannot be told.</summary>
    private static async Task<string?> RequestedProtocolAsync(ConnectionContext connection)
    {
        var input = connection.Transport.Input;
        // Ends the wait when the connection closes or the time runs out, whichever comes first.
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(connection.ConnectionClosed);
        timeout.CancelAfter(Wait);
        try
        {
            while (true)
            {
                var result = await input.ReadAsync(timeout.Token).ConfigureAwait(false);
                var buffer = result.Buffer;
                if (buffer.PositionOf(RecordSeparator) is { } end)
                {
                    // Must run before AdvanceTo, after which the buffer's memory may no longer be
                    // read.
                    var protocol = ProtocolOf(buffer.Slice(0, end));
                    // Marks nothing as consumed or examined, so the hub's next read gets the same
                    // bytes at once.
                    input.AdvanceTo(buffer.Start);
                    return protocol;
                }

                // Checked after the separator search, so a complete handshake is parsed even above
                // 4096 bytes; the limit bounds the wait for an unfinished one.
                if (result.IsCompleted || result.IsCanceled || buffer.Length > MaxHandshakeBytes)
                {
                    input.AdvanceTo(buffer.Start);
                    return null;
                }

                // Consumes nothing but marks everything as examined, so the next read waits for
                // new bytes instead of spinning on the old ones.
                input.AdvanceTo(buffer.Start, buffer.End);
            }
        }
        catch (OperationCanceledException)
        {
            return null;
        }
    }

    /// <summary>
    /// Returns the first top-level "protocol" property holding a string, or null when there is none
    /// or the JSON is broken.
    /// </summary>
    private static string? ProtocolOf(ReadOnlySequence<byte> handshake)
    {
        try
        {
            var reader = new Utf8JsonReader(handshake);
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                return null;
            }

            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var isProtocol = reader.ValueTextEquals("protocol"u8);
                reader.Read();
                if (isProtocol && reader.TokenType == JsonTokenType.String)
                {
                    return reader.GetString();
                }

                // Steps over a nested object or array whole, so a "protocol" inside it is not
                // mistaken for the top-level one; on a simple value it does nothing.
                reader.Skip();
            }
        }
        catch (JsonException)
        {
            // The hub answers a broken handshake itself.
        }

        return null;
    }
}
