using System.Buffers;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Protocol;

namespace Pilgrimage.Server.Rooms;

/// <summary>
/// The hub's MessagePack protocol. A call whose arguments do not bind (too few, too many, of the wrong types, or a
/// method that does not exist) becomes a call of <see cref="RoomHub.Unbound"/>, so it is refused, logged and counted
/// like every other call instead of failing inside the framework without a trace.
/// </summary>
internal sealed class StrictHubProtocol(IHubProtocol inner) : IHubProtocol
{
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<IInvocationBinder, Pending> _pending = [];

    public string Name => inner.Name;

    public int Version => inner.Version;

    public TransferFormat TransferFormat => inner.TransferFormat;

    public bool IsVersionSupported(int version) => inner.IsVersionSupported(version);

    public bool TryParseMessage(ref ReadOnlySequence<byte> input, IInvocationBinder binder, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out HubMessage? message)
    {
        // The binder is the connection's own, and a connection's messages are parsed one after another.
        if (_pending.TryGetValue(binder, out var pending))
        {
            _pending.Remove(binder);
            input = input.Slice(pending.Length);
            message = pending.Failure;
            return true;
        }

        var start = input;
        if (!inner.TryParseMessage(ref input, binder, out message))
        {
            return false;
        }

        if (message is InvocationBindingFailureMessage failure)
        {
            // An invocation's caller still gets the framework's error reply, right after the refusal: the message
            // stays unread until then.
            if (failure.InvocationId is not null)
            {
                _pending.AddOrUpdate(binder, new Pending(failure, start.Length - input.Length));
                input = start;
            }

            message = new InvocationMessage(RoomHub.UnboundName, [failure.Target, Reason(failure.BindingFailure.SourceException)]);
        }

        return true;
    }

    public void WriteMessage(HubMessage message, IBufferWriter<byte> output) => inner.WriteMessage(message, output);

    public ReadOnlyMemory<byte> GetMessageBytes(HubMessage message) => inner.GetMessageBytes(message);

    /// <summary>The innermost cause, which names what did not fit.</summary>
    private static string Reason(Exception exception)
    {
        while (exception.InnerException is { } cause)
        {
            exception = cause;
        }

        return exception is HubException ? "no such method" : "arguments do not fit: " + exception.Message;
    }

    private sealed record Pending(InvocationBindingFailureMessage Failure, long Length);
}
