using Microsoft.Extensions.Logging;

namespace Ramparto.Platform.Networking.Loopback;

/// <summary>
/// A client of <see cref="LoopbackRooms"/>: the online service's behaviour without a network, for
/// tests (two headless engines, one each). Offline mode works as everywhere.
/// </summary>
public sealed class LoopbackNetworkService : NetworkServiceBase
{
    private readonly LoopbackRooms _rooms;
    private LoopbackRooms.Connection? _connection;

    internal LoopbackNetworkService(LoopbackRooms rooms, ILoggerFactory? logs) : base(logs)
    {
        _rooms = rooms;
    }

    /// <summary>Two clients of one fresh loopback service.</summary>
    public static (LoopbackNetworkService First, LoopbackNetworkService Second) CreatePair(ILoggerFactory? logs = null)
    {
        var rooms = new LoopbackRooms();
        return (rooms.CreateClient(logs), rooms.CreateClient(logs));
    }

    /// <summary>Breaks the connection as a network fault would: the others see this player leave, and it hears the connection lost.</summary>
    public void DropConnection() => _connection?.Drop();

    private protected override IRoomTransport? OpenTransport(TransportInbox inbox) => _connection = _rooms.Connect(inbox);
}
