using System.Net;
using System.Net.Sockets;

namespace Pilgrimage.Net.Tests.Clients;

/// <summary>
/// A loopback port held bound but never listened on: connections to it are refused, and while it is held no other
/// program can take it, nor can a connection be given it as its own end and so reach itself.
/// </summary>
internal sealed class ClosedPort : IDisposable
{
    private readonly Socket _socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);

    public ClosedPort() => _socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));

    public string Url => $"http://127.0.0.1:{((IPEndPoint)_socket.LocalEndPoint!).Port}/";

    public void Dispose() => _socket.Dispose();
}
