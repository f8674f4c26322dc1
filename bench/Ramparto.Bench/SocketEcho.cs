/*
 * Times a 64-byte message to a loopback TCP peer and back, with both ends in this process.
 * OpenAsync connects the pair, the constructor starts the echo loop on the accepted end, and
 * RoundTripAsync sends and awaits the reply. Round trips share one stream and its buffers, so they
 * must not overlap.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Ramparto.Bench;

/// <summary>A TCP connection to an echo on loopback, with no delay on either side.</summary>
internal sealed class SocketEcho : IAsyncDisposable
{
    private readonly TcpListener _listener;
    private readonly TcpClient _client;
    private readonly TcpClient _server;
    private readonly Task _echo;
    private readonly byte[] _message = new byte[64];
    private readonly byte[] _reply = new byte[64];

    private SocketEcho(TcpListener listener, TcpClient client, TcpClient server)
    {
        _listener = listener;
        _client = client;
        _server = server;
        _echo = EchoAsync(server.GetStream());
    }

    public static async Task<SocketEcho> OpenAsync()
    {
        // Port 0 lets the system pick a free port, which is known only after Start.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var client = new TcpClient { NoDelay = true };
        await client.ConnectAsync(IPAddress.Loopback, ((IPEndPoint)listener.LocalEndpoint).Port);
        var server = await listener.AcceptTcpClientAsync();
        server.NoDelay = true;
        return new SocketEcho(listener, client, server);
    }

    public async Task<double> RoundTripAsync()
    {
        var stream = _client.GetStream();
        var start = Stopwatch.GetTimestamp();
        await stream.WriteAsync(_message);
        // TCP may deliver the reply in pieces; bytes left unread would spill into the next round
        // trip.
        await stream.ReadExactlyAsync(_reply);
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    public async ValueTask DisposeAsync()
    {
        // Closing the client ends the echo's pending read; awaiting the echo first would hang.
        _client.Dispose();
        await _echo;
        _server.Dispose();
        _listener.Stop();
        _listener.Dispose();
    }

    private static async Task EchoAsync(NetworkStream stream)
    {
        var buffer = new byte[256];
        try
        {
            int read;
            while ((read = await stream.ReadAsync(buffer)) > 0)
                await stream.WriteAsync(buffer.AsMemory(0, read));
        }
        catch (IOException)
        {
            // The client side closed first; the echo is done.
        }
    }
}
