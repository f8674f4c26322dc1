using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging.Abstractions;
using Ramparto.Desktop.Online;
using Ramparto.Platform.Networking;
using Ramparto.Platform.Networking.Online;

namespace Ramparto.Desktop.Tests;

public class RoomServiceHostingTests
{
    [Theory]
    [InlineData("http://127.0.0.1:5280", "http://127.0.0.1:5280")]
    [InlineData("http://localhost:6000/", "http://localhost:6000")]
    [InlineData("http://[::1]:5280", "http://[::1]:5280")]
    [InlineData("http://127.0.0.2:5280", "http://127.0.0.2:5280")]
    [InlineData("http://192.168.1.20:5280", null)]
    [InlineData("https://127.0.0.1:5280", null)] // would need a certificate
    [InlineData("http://127.0.0.1:5280/rooms", null)] // a path belongs to some other host's set-up
    public void Only_a_plain_loopback_address_is_hosted_here(string serverUrl, string? hosted)
    {
        Assert.Equal(hosted, ServerAddress.SelfHostUrlFor(serverUrl));
    }

    [Theory]
    [InlineData("http://0.0.0.0:5280", "http://127.0.0.1:5280")]
    [InlineData("http://[::]:6000", "http://[::1]:6000")]
    [InlineData("http://192.168.1.20:5280", "http://192.168.1.20:5280")]
    public void A_game_that_hosts_reaches_its_own_service_on_an_address_it_can_dial(string listen, string client)
    {
        Assert.Equal(client, ServerAddress.ClientUrlFor(listen));
    }

    [Fact]
    public void With_nothing_answering_on_loopback_the_game_hosts_the_service_and_connects_while_a_second_game_uses_it()
    {
        var url = $"http://127.0.0.1:{FreePort()}";
        using var first = new EmbeddedRoomService(NullLoggerFactory.Instance);
        using var second = new EmbeddedRoomService(NullLoggerFactory.Instance);
        Assert.False(EmbeddedRoomService.Answers(url));

        using var network = new SelfHostingNetworkService(new OnlineNetworkService(new NetworkSettings { ServerUrl = url }), first, url);
        Assert.True(network.ConnectUsingSettings());
        Assert.Equal(url, first.Url);
        Assert.True(EmbeddedRoomService.Answers(url));
        for (var i = 0; i < 500 && network.State != NetworkClientState.ConnectedToMaster; i++)
        {
            Thread.Sleep(10);
            network.DispatchPending();
        }
        Assert.Equal(NetworkClientState.ConnectedToMaster, network.State);

        // The second window finds the first one's service answering and only connects to it.
        second.EnsureFor(url);
        Assert.Null(second.Url);

        network.Disconnect();
        first.Dispose();
        Assert.False(EmbeddedRoomService.Answers(url));
    }

    [Fact]
    public void A_service_elsewhere_is_never_hosted_here()
    {
        using var rooms = new EmbeddedRoomService(NullLoggerFactory.Instance);

        rooms.EnsureFor("http://192.0.2.1:5280");

        Assert.Null(rooms.Url);
    }

    [Fact]
    public void Hosting_where_another_program_listens_fails_with_the_reason()
    {
        using var other = new TcpListener(IPAddress.Loopback, 0);
        other.Start();
        var url = $"http://127.0.0.1:{((IPEndPoint)other.LocalEndpoint).Port}";
        using var rooms = new EmbeddedRoomService(NullLoggerFactory.Instance);

        Assert.False(rooms.TryStart(url, out var problem));

        Assert.Contains("address already in use", problem, StringComparison.OrdinalIgnoreCase);
        Assert.Null(rooms.Url);
    }

    internal static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
