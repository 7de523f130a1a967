using System.Net;
using System.Net.Sockets;

namespace Trevanto.Server.Tests.Support;

/// <summary>HTTP clients that connect from a chosen loopback address (all of 127.0.0.0/8 reaches the server), so that a
/// test can be several client addresses at once.</summary>
public static class SourceAddress
{
    public static HttpClient Client(Uri server, string localAddress) =>
        new(new SocketsHttpHandler
        {
            ConnectCallback = async (context, ct) =>
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    socket.Bind(new IPEndPoint(IPAddress.Parse(localAddress), 0));
                    await socket.ConnectAsync(context.DnsEndPoint, ct);
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            },
        })
        {
            BaseAddress = server,
            Timeout = TimeSpan.FromSeconds(60),
        };
}
