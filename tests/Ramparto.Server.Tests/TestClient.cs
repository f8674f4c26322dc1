/*
 * Plays a game client over a real WebSocket connection, one step at a time. The constructor
 * subscribes to the service's messages, and each handler puts what it receives into one inbox,
 * from which Next, NextAny and NextFailure take the oldest entry. A test must therefore read
 * messages in the order they arrive: one left unread is what the next read returns. Refused
 * requests are read from the same inbox, as OperationFailed messages.
 */
using System.Threading.Channels;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Ramparto.Net.Contract;

namespace Ramparto.Server.Tests;

/// <summary>The hub protocol a client speaks: the service takes both.</summary>
public enum Door
{
    Json,
    MessagePack,
}

/// <summary>A real SignalR client that keeps every message from the service, in arrival order.</summary>
public sealed class TestClient : IAsyncDisposable
{
    /// <summary>
    /// The limit for one read from the inbox, also used by tests as the bound for their own waits.
    /// </summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Unbounded, so a handler's TryWrite succeeds at once and no message is dropped however late
    /// the test reads.
    /// </summary>
    private readonly Channel<(string Method, object Payload)> _inbox = Channel.CreateUnbounded<(string, object)>();
    /// <summary>
    /// Continuations run asynchronously, so a test waiting on Closed does not resume inside
    /// SignalR's own Closed handler.
    /// </summary>
    private readonly TaskCompletionSource _closed = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private TestClient(HubConnection connection)
    {
        Connection = connection;
        Listen<RoomJoinedMessage>(nameof(IRoomClient.RoomJoined));
        Listen<RoomLeftMessage>(nameof(IRoomClient.RoomLeft));
        Listen<PlayerInfo>(nameof(IRoomClient.PlayerJoined));
        Listen<PlayerLeftMessage>(nameof(IRoomClient.PlayerLeft));
        Listen<PlayerInfo>(nameof(IRoomClient.PlayerNickNameChanged));
        Listen<MasterClientSwitchedMessage>(nameof(IRoomClient.MasterClientSwitched));
        Listen<RelayedCall>(nameof(IRoomClient.RemoteCall));
        Listen<OperationError>(nameof(IRoomClient.OperationFailed));
        Listen<SeatReservation>(nameof(IRoomClient.SeatReserved));
        // No automatic reconnect is configured, so the first loss of the connection raises this.
        connection.Closed += _ =>
        {
            _closed.TrySetResult();
            return Task.CompletedTask;
        };
    }

    public HubConnection Connection { get; }

    /// <summary>
    /// Null before the connection has started; ConnectAsync hands out only started clients.
    /// </summary>
    public string ConnectionId => Connection.ConnectionId!;

    /// <summary>Completes when the service drops the connection.</summary>
    public Task Closed => _closed.Task;

    /// <param name="keepAlive">How often the client pings when it has nothing to send (SignalR's default when null).</param>
    public static async Task<TestClient> ConnectAsync(string baseUrl, string nickName, TimeSpan? keepAlive = null, Door door = Door.Json)
    {
        var builder = new HubConnectionBuilder()
            .WithUrl(new Uri(new Uri(baseUrl), RoomRoutes.Hub), HttpTransportType.WebSockets);
        // Adding MessagePack replaces SignalR's default JSON protocol for this connection.
        if (door == Door.MessagePack)
            builder.AddMessagePackProtocol(options => options.SerializerOptions = WireMessagePack.Options);
        var connection = builder.Build();
        if (keepAlive is { } interval)
            connection.KeepAliveInterval = interval;
        // The client, and with it the handlers, must exist before the start, or an early message
        // would find no handler and be lost.
        var client = new TestClient(connection);
        await connection.StartAsync();
        await client.SetNickNameAsync(nickName);
        return client;
    }

    public Task SetNickNameAsync(string nickName) => Connection.InvokeAsync(nameof(IRoomServer.SetNickName), new NickNameRequest(nickName));

    public Task JoinRandomAsync() => Connection.InvokeAsync(nameof(IRoomServer.JoinRandomRoom));

    public Task CreateAsync(string roomName, RoomOptions? options = null) =>
        Connection.InvokeAsync(nameof(IRoomServer.CreateRoom), new CreateRoomRequest(roomName, options ?? new RoomOptions()));

    public Task JoinOrCreateAsync(string roomName, RoomOptions? options = null) =>
        Connection.InvokeAsync(nameof(IRoomServer.JoinOrCreateRoom), new CreateRoomRequest(roomName, options ?? new RoomOptions()));

    public Task ClaimAsync(string token) => Connection.InvokeAsync(nameof(IRoomServer.ClaimSeat), new ClaimSeatRequest(token));

    /// <summary>The next message, whatever it is.</summary>
    public async Task<(string Method, object Payload)> NextAny() => await _inbox.Reader.ReadAsync().AsTask().WaitAsync(Patience);

    public Task LeaveAsync(bool becomeInactive) => Connection.InvokeAsync(nameof(IRoomServer.LeaveRoom), new LeaveRoomRequest(becomeInactive));

    public Task RejoinAsync(string roomName, string token) =>
        Connection.InvokeAsync(nameof(IRoomServer.RejoinRoom), new RejoinRoomRequest(roomName, token));

    /// <summary>Sends without waiting for the service to finish, as a game does.</summary>
    public Task CallAsync(string name, CallTarget target, params CallArgument[] arguments) =>
        Connection.SendAsync(nameof(IRoomServer.SendCall), new RemoteCallRequest(name, target, arguments));

    /// <summary>The next message from the service, which must be <paramref name="method"/>.</summary>
    public async Task<T> Next<T>(string method)
    {
        var (arrived, payload) = await _inbox.Reader.ReadAsync().AsTask().WaitAsync(Patience);
        // The name is checked before the type, so when a refusal arrives instead of a join the
        // failure shows "OperationFailed" against "RoomJoined".
        Assert.Equal(method, arrived);
        return Assert.IsType<T>(payload);
    }

    public async Task<OperationError> NextFailure(Operation operation, ErrorCode code)
    {
        var failure = await Next<OperationError>(nameof(IRoomClient.OperationFailed));
        // Compared as a pair, so a failure shows both the operation and the code that came.
        Assert.Equal((operation, code), (failure.Operation, failure.Code));
        return failure;
    }

    public ValueTask DisposeAsync() => Connection.DisposeAsync();

    /// <summary>
    /// The method name is stored with the payload because the type alone is ambiguous: PlayerJoined
    /// and PlayerNickNameChanged both carry a PlayerInfo.
    /// </summary>
    private void Listen<T>(string method) => Connection.On<T>(method, payload => _inbox.Writer.TryWrite((method, payload!)));
}
